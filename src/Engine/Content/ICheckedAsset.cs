namespace Cubeburst.Engine.Content;

/// <summary>An asset that can tell, once loaded from its file, whether its values make sense.</summary>
public interface ICheckedAsset
{
    /// <summary>The first problem as (content field name, problem), or null.</summary>
    (string field, string problem)? Check();
}
