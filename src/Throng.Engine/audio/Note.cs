namespace Throng.Engine.Audio;

/// <summary>One note of a pattern: the step it starts on, how many steps it holds, its MIDI pitch and its instrument.</summary>
public readonly record struct Note(int Step, int Steps, int Pitch, int Instrument);
