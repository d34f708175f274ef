namespace Cubeburst.Engine.Audio;

/// <summary>One sound that started, as recorded for checks: clip name, frame, volume and pitch asked for.</summary>
internal readonly record struct PlayedSound(string Name, long Frame, float Volume, float Pitch);
