using System.Buffers;
using Raylib_cs;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;

namespace Zelvo.Engine.Raylib.Audio;

/// <summary>
/// Plays clips through the machine's sound device. A machine without one (no sound card, a CI
/// box) plays silently, as <see cref="SilentAudioBackend"/> does, after one warning in the log.
/// </summary>
/// <remarks>
/// Short clips are decoded once, at their first play, and released when the clip is destroyed or
/// the backend is disposed; voices are aliases of the decoded sound, so one clip can sound several
/// times at once. Long clips (<see cref="StreamFromSeconds"/> and more, music) are streamed: decoded
/// a little at a time from the clip's own bytes as they play, one voice per clip, so playing one
/// again restarts it. Starting a clip again and a frame's update allocate no managed memory. Needs no window.
/// </remarks>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips at least this long (seconds) are streamed rather than decoded whole.</summary>
    public const float StreamFromSeconds = 8f;

    // A clip whose length its header does not give (not a WAV) is streamed from this size on.
    private const int StreamFromBytes = 256 * 1024;

    private static readonly byte[] sWaveType = ".wav\0"u8.ToArray();
    private static readonly byte[] sOggType = ".ogg\0"u8.ToArray();
    private static readonly byte[] sMp3Type = ".mp3\0"u8.ToArray();

    private readonly SilentAudioBackend? mSilent;
    private readonly Dictionary<AudioClip, Sound?> mSounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Streamed?> mStreams = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> mVoices = new();
    private readonly List<int> mEnded = new();
    private readonly Action<AudioClip> mOnClipDestroyed;
    private int mLastId;
    private bool mDisposed;

    /// <summary>Opens the default sound device, or takes over the one <see cref="SoundDeviceAhead"/> opened; without one, the backend plays silently.</summary>
    public RaylibAudioBackend()
    {
        mOnClipDestroyed = OnClipDestroyed;
        SoundDeviceAhead.OpenForBackend();
        if (!RaylibApi.IsAudioDeviceReady())
        {
            Log.Warning("[Audio] No sound device could be opened: sound is off.");
            mSilent = new SilentAudioBackend();
        }
    }

    /// <inheritdoc />
    public bool HasDevice => mSilent is null;

    /// <summary>Clips held now, decoded or streamed, or remembered as unplayable so that is reported once.</summary>
    public int DecodedClipCount => mSounds.Count + mStreams.Count;

    /// <summary>Clips held as streams now.</summary>
    public int StreamedClipCount => mStreams.Count;

    /// <inheritdoc />
    public int Play(AudioClip clip, bool loop = false, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (mSilent is not null)
        {
            return mSilent.Play(clip, loop, volume);
        }

        var id = ++mLastId;
        if (clip.IsDestroyed)
        {
            return id;
        }

        if (IsLong(clip))
        {
            if (StreamOf(clip) is { } streamed)
            {
                if (streamed.Voice != 0)
                {
                    mVoices.Remove(streamed.Voice);
                }

                var music = streamed.Music;
                music.Looping = loop;
                streamed.Music = music;
                streamed.Voice = id;
                RaylibApi.StopMusicStream(music);
                RaylibApi.SetMusicVolume(music, volume);
                RaylibApi.PlayMusicStream(music);
                mVoices[id] = new Voice(clip, default, streamed, loop);
            }
        }
        else if (SoundOf(clip) is { } sound)
        {
            var alias = RaylibApi.LoadSoundAlias(sound);
            RaylibApi.SetSoundVolume(alias, volume);
            RaylibApi.PlaySound(alias);
            mVoices[id] = new Voice(clip, alias, null, loop);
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
    public void SetVolume(int voice, float volume)
    {
        if (mSilent is not null || !mVoices.TryGetValue(voice, out var playing))
        {
            return;
        }

        if (playing.Stream is { } streamed)
        {
            RaylibApi.SetMusicVolume(streamed.Music, volume);
        }
        else
        {
            RaylibApi.SetSoundVolume(playing.Sound, volume);
        }
    }

    /// <summary>Feeds the streams and ends the voices that have finished.</summary>
    public void Update(float deltaSeconds)
    {
        if (mSilent is not null)
        {
            mSilent.Update(deltaSeconds);
            return;
        }

        foreach (var (id, voice) in mVoices)
        {
            if (voice.Stream is { } streamed)
            {
                // A stream that is not looped stops itself at its end.
                RaylibApi.UpdateMusicStream(streamed.Music);
                if (!RaylibApi.IsMusicStreamPlaying(streamed.Music))
                {
                    mEnded.Add(id);
                }
            }
            else if (!RaylibApi.IsSoundPlaying(voice.Sound))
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

        EndVoices();
    }

    /// <summary>Stops every voice, releases the decoded and streamed clips and closes the device.</summary>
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
        foreach (var (clip, streamed) in mStreams)
        {
            clip.Destroyed -= mOnClipDestroyed;
            streamed?.Unload();
        }

        mStreams.Clear();
        RaylibApi.CloseAudioDevice();
    }

    private static bool IsLong(AudioClip clip) =>
        clip.Length >= StreamFromSeconds || (clip.Length == 0 && clip.Bytes.Length >= StreamFromBytes);

    private static void Release(in Voice voice)
    {
        if (voice.Stream is { } streamed)
        {
            RaylibApi.StopMusicStream(streamed.Music);
            streamed.Voice = 0;
            return;
        }

        RaylibApi.StopSound(voice.Sound);
        RaylibApi.UnloadSoundAlias(voice.Sound);
    }

    private void EndVoices()
    {
        foreach (var id in mEnded)
        {
            mVoices.Remove(id, out var voice);
            Release(voice);
        }

        mEnded.Clear();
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
            ReportUnplayable(clip);
        }

        mSounds[clip] = sound;
        clip.Destroyed += mOnClipDestroyed;
        return sound;
    }

    // The stream decodes from the clip's bytes for as long as it lives, so they stay pinned until
    // it is unloaded (the decoder keeps reading them; moved or freed bytes would hang it).
    private unsafe Streamed? StreamOf(AudioClip clip)
    {
        if (mStreams.TryGetValue(clip, out var known))
        {
            return known;
        }

        Streamed? streamed = null;
        var pin = clip.Bytes.Pin();
        var type = StreamTypeOf(clip.Bytes.Span);
        Music music;
        fixed (byte* typeName = type)
        {
            music = RaylibApi.LoadMusicStreamFromMemory((sbyte*)typeName, (byte*)pin.Pointer, clip.Bytes.Length);
        }

        if (RaylibApi.IsMusicValid(music))
        {
            streamed = new Streamed(music, pin);
        }
        else
        {
            pin.Dispose();
            ReportUnplayable(clip);
        }

        mStreams[clip] = streamed;
        clip.Destroyed += mOnClipDestroyed;
        return streamed;
    }

    private static void ReportUnplayable(AudioClip clip) =>
        Log.Warning($"[Audio] The clip {clip.Name} is not a WAV, Ogg Vorbis or MP3 sound that can be played: it stays silent.");

    // The decoder picks its format from a file extension: take it from the bytes' signature.
    private static string FileTypeOf(ReadOnlySpan<byte> bytes) => bytes switch
    {
        [(byte)'O', (byte)'g', (byte)'g', (byte)'S', ..] => ".ogg",
        [(byte)'I', (byte)'D', (byte)'3', ..] or [0xFF, >= 0xE0, ..] => ".mp3",
        _ => ".wav",
    };

    private static byte[] StreamTypeOf(ReadOnlySpan<byte> bytes) => FileTypeOf(bytes) switch
    {
        ".ogg" => sOggType,
        ".mp3" => sMp3Type,
        _ => sWaveType,
    };

    // A destroyed clip's voices end with it, and what was decoded from it is released at once.
    private void OnClipDestroyed(AudioClip clip)
    {
        foreach (var (id, voice) in mVoices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                mEnded.Add(id);
            }
        }

        EndVoices();
        if (mSounds.Remove(clip, out var sound) && sound is { } decoded)
        {
            RaylibApi.UnloadSound(decoded);
        }

        if (mStreams.Remove(clip, out var streamed))
        {
            streamed?.Unload();
        }
    }

    private readonly record struct Voice(AudioClip Clip, Sound Sound, Streamed? Stream, bool Loop);

    private sealed class Streamed(Music music, MemoryHandle pin)
    {
        private MemoryHandle mPin = pin;

        public Music Music { get; set; } = music;

        /// <summary>The voice playing the stream now; 0 when none.</summary>
        public int Voice { get; set; }

        public void Unload()
        {
            RaylibApi.UnloadMusicStream(Music);
            mPin.Dispose();
        }
    }
}
