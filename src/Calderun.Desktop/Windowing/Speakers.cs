/*
 * Plays each clip as a library sound of its own and hands back a Voice that controls and frees it.
 * The first Play opens the device, and Close shuts it if that worked. Where there is no device, or
 * the clip is empty, the Voice holds no sound and its methods do nothing.
 */
using System.Runtime.InteropServices;
using Calderun.Engine.Audio;
using Raylib_cs;

namespace Calderun.Desktop.Windowing;

/// <summary>Plays clips on the default sound device, which is opened for the first of them. Without one they are silent.</summary>
internal sealed unsafe class Speakers : IAudioOutput
{
    private bool hasTriedDevice;

    public Speakers()
    {
        // Without a sound card, ALSA writes dozens of lines to the console for every attempt to find one.
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            var setErrorHandler = NativeLibrary.GetExport(alsa, "snd_lib_error_set_handler");
            _ = ((delegate* unmanaged<delegate* unmanaged<void>, int>)setErrorHandler)(&IgnoreError);
        }
    }

    public IAudioVoice Play(AudioClip clip, float volume)
    {
        if (!hasTriedDevice)
        {
            // Set before the attempt, so that a device that fails to open is not tried again for
            // every clip.
            hasTriedDevice = true;
            Raylib.InitAudioDevice();
        }

        return new Voice(Raylib.IsAudioDeviceReady() && clip.Samples.Length > 0 ? Start(clip, volume) : null);
    }

    public void Close()
    {
        if (hasTriedDevice && Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreError()
    {
    }

    private static Sound Start(AudioClip clip, float volume)
    {
        fixed (float* samples = clip.Samples)
        {
            // The samples are pinned only within this block, which suffices because the library
            // copies them into its own buffer. With one channel, the sample count is simply the
            // array's length.
            var sound = Raylib.LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 8 * sizeof(float),
                Channels = 1,
                Data = samples,
            });
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
            return sound;
        }
    }

    private sealed class Voice(Sound? playing) : IAudioVoice
    {
        public void SetVolume(float volume)
        {
            if (playing is { } sound)
            {
                Raylib.SetSoundVolume(sound, volume);
            }
        }

        public void Dispose()
        {
            if (playing is { } sound)
            {
                Raylib.UnloadSound(sound);
                // Keeps a second Dispose from unloading the sound again, and makes a later
                // SetVolume do nothing.
                playing = null;
            }
        }
    }
}
