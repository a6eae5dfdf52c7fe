namespace Brakeglow.Engine.Audio;

/// <summary>One recorded start of a sound: which clip, on which object, how loud, at what pitch.</summary>
public readonly record struct AudioPlay(string Clip, string Source, float Volume, float Pitch, bool OneShot, bool Paused, long Frame);
