namespace Throng.Engine.Audio;

/// <summary>One voice of a tone: its wave, a start and end frequency (a glide), loudness and a one-pole low-pass.</summary>
public readonly record struct Tone(Waveform Wave, float From, float To, float Gain, Envelope Envelope, float LowPass = 0f, float Vibrato = 0f);
