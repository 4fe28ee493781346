/*
 * Selects the oscillator formula in SynthBuffer, where Noise takes the default arm.
 */
namespace Throng.Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }
