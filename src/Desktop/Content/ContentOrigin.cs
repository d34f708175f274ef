namespace Cubeburst.Desktop.Content;

/// <summary>Why a run plays the content folder it does.</summary>
public enum ContentOrigin
{
    /// <summary>--content named it.</summary>
    Given,
    /// <summary>The program was built in a checkout (dotnet build or run): the checkout's own content/, where the designer saves.</summary>
    Checkout,
    /// <summary>A published program: the content/ folder beside it.</summary>
    BesideProgram,
}
