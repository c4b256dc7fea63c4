using Raylib_cs;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through the machine's sound device. A machine without one (no sound card, a CI
/// box) plays silently, as <see cref="SilentAudioBackend"/> does.
/// </summary>
/// <remarks>
/// Each clip is decoded once, at its first play, and released when the clip is destroyed or the
/// backend is disposed. Voices are aliases of the decoded sound, so one clip can sound several
/// times at once. Needs no window.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly SilentAudioBackend? mSilent;
    private readonly Dictionary<AudioClip, Sound?> mSounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> mVoices = new();
    private readonly List<int> mEnded = new();
    private readonly Action<AudioClip> mOnClipDestroyed;
    private int mLastId;
    private bool mDisposed;

    /// <summary>Opens the default sound device; without one, the backend plays silently.</summary>
    public RaylibAudioBackend()
    {
        mOnClipDestroyed = OnClipDestroyed;
        RaylibLog.Attach();
        RaylibApi.InitAudioDevice();
        if (!RaylibApi.IsAudioDeviceReady())
        {
            Log.Warning("[Audio] No sound device could be opened: sound is off.");
            mSilent = new SilentAudioBackend();
        }
    }

    /// <inheritdoc />
    public bool HasDevice => mSilent is null;

    /// <summary>Clips held now: decoded, or remembered as undecodable so that is reported once.</summary>
    public int DecodedClipCount => mSounds.Count;

    /// <inheritdoc />
    public int Play(AudioClip clip, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mSilent is not null)
        {
            return mSilent.Play(clip, loop);
        }

        var id = ++mLastId;
        if (!clip.IsDestroyed && SoundOf(clip) is { } sound)
        {
            var alias = RaylibApi.LoadSoundAlias(sound);
            RaylibApi.PlaySound(alias);
            mVoices[id] = new Voice(clip, alias, loop);
        }

        return id;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (mSilent is not null)
        {
            mSilent.Stop(voice);
            return;
        }

        if (mVoices.Remove(voice, out var playing))
        {
            Release(playing);
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) => mSilent?.IsPlaying(voice) ?? mVoices.ContainsKey(voice);

    /// <inheritdoc />
    public void Update(float deltaSeconds)
    {
        if (mSilent is not null)
        {
            mSilent.Update(deltaSeconds);
            return;
        }

        foreach (var (id, voice) in mVoices)
        {
            if (!RaylibApi.IsSoundPlaying(voice.Sound))
            {
                if (voice.Loop)
                {
                    RaylibApi.PlaySound(voice.Sound);
                }
                else
                {
                    mEnded.Add(id);
                }
            }
        }

        foreach (var id in mEnded)
        {
            mVoices.Remove(id, out var voice);
            Release(voice!);
        }

        mEnded.Clear();
    }

    /// <summary>Stops every voice, releases the decoded clips and closes the device.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        if (mSilent is not null)
        {
            mSilent.Dispose();
            return;
        }

        foreach (var voice in mVoices.Values)
        {
            Release(voice);
        }

        mVoices.Clear();
        foreach (var (clip, sound) in mSounds)
        {
            clip.Destroyed -= mOnClipDestroyed;
            if (sound is { } decoded)
            {
                RaylibApi.UnloadSound(decoded);
            }
        }

        mSounds.Clear();
        RaylibApi.CloseAudioDevice();
    }

    private static void Release(Voice voice)
    {
        RaylibApi.StopSound(voice.Sound);
        RaylibApi.UnloadSoundAlias(voice.Sound);
    }

    // Null when the clip cannot be decoded: that is logged once and the clip stays silent.
    private Sound? SoundOf(AudioClip clip)
    {
        if (mSounds.TryGetValue(clip, out var known))
        {
            return known;
        }

        Sound? sound = null;
        var bytes = clip.Bytes.ToArray();
        var wave = RaylibApi.LoadWaveFromMemory(FileTypeOf(bytes), bytes);
        if (RaylibApi.IsWaveValid(wave))
        {
            var decoded = RaylibApi.LoadSoundFromWave(wave);
            if (RaylibApi.IsSoundValid(decoded))
            {
                sound = decoded;
            }
        }

        RaylibApi.UnloadWave(wave);
        if (sound is null)
        {
            Log.Warning($"[Audio] The clip {clip.Name} is not a WAV, Ogg Vorbis or MP3 sound that can be played: it stays silent.");
        }

        mSounds[clip] = sound;
        clip.Destroyed += mOnClipDestroyed;
        return sound;
    }

    // The decoder picks its format from a file extension: take it from the bytes' signature.
    private static string FileTypeOf(ReadOnlySpan<byte> bytes) => bytes switch
    {
        [(byte)'O', (byte)'g', (byte)'g', (byte)'S', ..] => ".ogg",
        [(byte)'I', (byte)'D', (byte)'3', ..] or [0xFF, >= 0xE0, ..] => ".mp3",
        _ => ".wav",
    };

    // A destroyed clip's voices end with it, and its decoded sound is released at once.
    private void OnClipDestroyed(AudioClip clip)
    {
        foreach (var (id, voice) in mVoices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                mEnded.Add(id);
            }
        }

        foreach (var id in mEnded)
        {
            mVoices.Remove(id, out var voice);
            Release(voice!);
        }

        mEnded.Clear();
        if (mSounds.Remove(clip, out var sound) && sound is { } decoded)
        {
            RaylibApi.UnloadSound(decoded);
        }
    }

    private sealed record Voice(AudioClip Clip, Sound Sound, bool Loop);
}
