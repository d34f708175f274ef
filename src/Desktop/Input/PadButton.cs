namespace Cubeburst.Desktop.Input;

/// <summary>
/// A gamepad's buttons as scripts name them: the face buttons by the common layout's letters (A the bottom one), the
/// d-pad, Start and Back (the middle pair), and the triggers LT and RT.
/// </summary>
public enum PadButton { A, B, X, Y, Start, Back, Up, Down, Left, Right, LT, RT }
