using System.Numerics;
using System.Runtime.InteropServices;
using Kovel.Audio;
using Kovel.Rendering;

namespace Kovel.Video;

/// <summary>
/// Plays a video file or URL through the ffmpeg program: frames are decoded off the main thread and shown on
/// the main thread at the video's own rate, into a texture that goes to a render texture, a renderer's material
/// or a camera plane. Without ffmpeg, or with a source it cannot read, <see cref="ErrorReceived"/> says why
/// and nothing else happens. The first sound stream, unless <see cref="AudioOutputMode"/> is None or ApiOnly,
/// is decoded by a second ffmpeg at the output's rate and mixed in, kept within a twentieth of a second of
/// the picture's clock (dropped when behind, held when ahead) and silent while paused or off normal speed.
/// A clip stored in a bundle is read from the cache copy <see cref="VideoClip"/> writes.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private FfmpegDecoder? _decoder;
    private Texture2D? _texture;
    private double _clock;
    private long _shownFrames;
    private bool _playing, _paused, _prepared, _preparing, _started;
    private GameObject? _plane;
    private string? _openedSource;
    private FfmpegAudioDecoder? _audio;
    private SoundFeed? _feed;
    private float _directVolume = 1f;
    private bool _directMute;

    public VideoSource Source = VideoSource.Url;
    public string Url = "";
    public VideoClip? Clip;
    public VideoRenderMode RenderMode = VideoRenderMode.MaterialOverride;
    public RenderTexture? TargetTexture;
    public Camera? TargetCamera;
    public Renderer? TargetMaterialRenderer;
    public string TargetMaterialProperty = "_MainTex";
    public VideoAspectRatio AspectRatio = VideoAspectRatio.FitInside;
    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.Direct;

    /// <summary>With <see cref="VideoAudioOutputMode.AudioSource"/>: the source whose volume, mute and placement the sound takes.</summary>
    public AudioSource? TargetAudioSource;
    public bool IsLooping;
    public bool PlayOnAwake = true;
    public float PlaybackSpeed = 1f;
    /// <summary>Camera planes: 0 transparent to 1 opaque.</summary>
    public float TargetCameraAlpha = 1f;

    /// <summary>The source can be read and the first frame size is known.</summary>
    public event Action<VideoPlayer>? Prepared;

    public event Action<VideoPlayer>? PlaybackStarted;

    /// <summary>The end was reached (every loop, when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public event Action<VideoPlayer, string>? ErrorReceived;

    public event Action<VideoPlayer, long>? FrameReady;

    public bool IsPrepared => _prepared;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>The frames decoded so far (null before the first).</summary>
    public Texture? Texture => _texture;

    public int Width => _decoder?.Width ?? 0;

    public int Height => _decoder?.Height ?? 0;

    public double FrameRate => _decoder?.FrameRate ?? 0;

    /// <summary>Seconds of the source (0 when unknown).</summary>
    public double Length => _decoder?.Length ?? 0;

    /// <summary>Seconds played in the current pass.</summary>
    public double Time => _clock;

    /// <summary>The index of the frame on screen (-1 before the first).</summary>
    public long Frame => _shownFrames - 1;

    /// <summary>Sound streams that play (0 or 1: the first of the source).</summary>
    public ushort AudioTrackCount => (ushort)(_decoder?.HasAudio == true ? 1 : 0);

    public void SetDirectAudioVolume(ushort track, float volume) { if (track == 0) _directVolume = Math.Clamp(volume, 0f, 1f); }

    public float GetDirectAudioVolume(ushort track) => track == 0 ? _directVolume : 0f;

    public void SetDirectAudioMute(ushort track, bool mute) { if (track == 0) _directMute = mute; }

    public bool GetDirectAudioMute(ushort track) => track == 0 && _directMute;

    public void SetTargetAudioSource(ushort track, AudioSource? source) { if (track == 0) TargetAudioSource = source; }

    public AudioSource? GetTargetAudioSource(ushort track) => track == 0 ? TargetAudioSource : null;

    /// <summary>The sound frames taken so far (diagnostics and tests).</summary>
    internal long AudioPosition => _audio?.Position ?? 0;

    internal FfmpegAudioDecoder? AudioDecoder => _audio;

    private string SourcePath
    {
        get
        {
            if (Source != VideoSource.VideoClip) return Url;
            if (Clip == null) return "";
            try { return Clip.LocalPath(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new VideoException($"the stored clip '{Clip.OriginalPath}' cannot be written to the cache: {e.Message}");
            }
        }
    }

    /// <summary>Opens the source (probes it and starts decoding); <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (_prepared || _preparing) return;
        _preparing = true;
        string source;
        try { source = SourcePath; }
        catch (VideoException e) { Fail(e.Message); return; }
        if (source.Length == 0)
        {
            Fail("no video source is set (a URL or a clip).");
            return;
        }
        try
        {
            _decoder = FfmpegDecoder.Open(source);
            _openedSource = source;
            OpenSound(source);
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }
        _preparing = false;
        _prepared = true;
        _texture = new Texture2D(_decoder.Width, _decoder.Height) { Name = "Video " + Path.GetFileName(source), FilterMode = FilterMode.Bilinear };
        Attach();
        Raise(Prepared);
    }

    public void Play()
    {
        if (!_prepared) Prepare();
        if (!_prepared) return;
        if (_playing && !_paused) return;
        bool fresh = !_playing;
        _playing = true;
        _paused = false;
        if (fresh) Raise(PlaybackStarted);
    }

    public void Pause() => _paused = _playing;

    /// <summary>Stops and rewinds: the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        Close();
    }

    private void OpenSound(string source)
    {
        CloseSound();
        if (_decoder is not { HasAudio: true } || AudioOutputMode is not (VideoAudioOutputMode.Direct or VideoAudioOutputMode.AudioSource)) return;
        var device = AudioOutput.Device;
        _audio = FfmpegAudioDecoder.Open(source, device.SampleRate, device.Channels);
        _feed ??= new SoundFeed(this);
        AudioOutput.Add(_feed);
    }

    private void CloseSound()
    {
        if (_feed != null) AudioOutput.Remove(_feed);
        _audio?.Dispose();
        _audio = null;
    }

    private void Close()
    {
        CloseSound();
        _decoder?.Dispose();
        _decoder = null;
        _prepared = false;
        _preparing = false;
        _clock = 0;
        _shownFrames = 0;
    }

    private void Fail(string reason)
    {
        _preparing = false;
        _prepared = false;
        _playing = false;
        var message = $"VideoPlayer '{Name}': {reason}";
        Log.Warning(message);
        var handlers = ErrorReceived;
        if (handlers == null) return;
        try { handlers(this, message); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void Raise(Action<VideoPlayer>? e)
    {
        if (e == null) return;
        try { e(this); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        if (PlayOnAwake) Play();
    }

    protected override void OnUpdate()
    {
        var d = _decoder;
        if (d == null || !_playing || _paused) return;
        _clock += Kovel.Time.DeltaTime * PlaybackSpeed;
        // Show the newest frame due by now; frames decoded ahead wait in the decoder.
        long due = (long)(_clock * d.FrameRate) + 1;
        byte[]? latest = null;
        while (_shownFrames < due)
        {
            var f = d.TakeFrame();
            if (f == null) break;
            if (latest != null) d.Recycle(latest);
            latest = f;
            _shownFrames++;
        }
        if (latest != null)
        {
            Upload(latest);
            d.Recycle(latest);
            var ready = FrameReady;
            if (ready != null)
            {
                try { ready(this, _shownFrames - 1); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        if (d.Ended && _shownFrames < due) EndReached();
        else if (d.Error is { } error && d.Ended && _shownFrames == 0) { Close(); Fail(error); }
    }

    private void EndReached()
    {
        Raise(LoopPointReached);
        if (!IsLooping || _openedSource == null)
        {
            _playing = false;
            CloseSound();
            _decoder?.Dispose();
            _decoder = null;
            _prepared = false;
            return;
        }
        _decoder?.Dispose();
        _clock = 0;
        _shownFrames = 0;
        try
        {
            _decoder = FfmpegDecoder.Open(_openedSource);
            OpenSound(_openedSource);
        }
        catch (VideoException e) { _decoder = null; CloseSound(); Fail(e.Message); }
    }

    /// <summary>The video's sound in the engine's mix, following the picture's clock.</summary>
    private sealed class SoundFeed(VideoPlayer player) : IAudioGenerator
    {
        public void Mix(Span<float> output, int sampleRate, int channels)
        {
            var audio = player._audio;
            if (audio == null || player.IsDestroyed || !player._playing || player._paused || player.PlaybackSpeed != 1f) return;
            if (audio.SampleRate != sampleRate || audio.Channels != channels) return; // the output changed under it
            // What is mixed now is heard once the queue ahead of it has played: it belongs to that moment of the picture.
            long due = (long)(player._clock * sampleRate) + AudioOutput.Device.QueuedFrames;
            long drift = due - audio.Position;
            if (drift > sampleRate / 20) audio.Skip(drift);
            else if (drift < -sampleRate / 20) return;
            float left, right;
            if (player.AudioOutputMode == VideoAudioOutputMode.AudioSource)
            {
                if (player.TargetAudioSource is not { IsDestroyed: false } src || !src.IsActiveAndEnabled) return;
                (left, right) = src.Gains();
            }
            else
            {
                if (player._directMute) return;
                left = right = player._directVolume * AudioListener.Volume;
            }
            audio.MixInto(output, output.Length / channels, left, right);
        }
    }

    private void Upload(byte[] rgba)
    {
        if (_texture == null) return;
        var pixels = MemoryMarshal.AsBytes(_texture.RawPixels.AsSpan());
        rgba.AsSpan(0, Math.Min(rgba.Length, pixels.Length)).CopyTo(pixels);
        _texture.Apply();
        if (RenderMode == VideoRenderMode.RenderTexture && TargetTexture != null) Graphics.Blit(_texture, TargetTexture);
    }

    /// <summary>Points the chosen target at the texture (renderer material, or a quad in front of the camera).</summary>
    private void Attach()
    {
        if (_texture == null) return;
        switch (RenderMode)
        {
            case VideoRenderMode.MaterialOverride:
                {
                    var r = TargetMaterialRenderer ?? GameObject.GetComponent<Renderer>();
                    if (r?.Material is { } m) m.SetTexture(TargetMaterialProperty, _texture);
                    break;
                }
            case VideoRenderMode.CameraFarPlane or VideoRenderMode.CameraNearPlane:
                {
                    var cam = TargetCamera ?? Camera.Main;
                    if (cam == null) return;
                    if (_plane == null)
                    {
                        _plane = new GameObject("Video plane");
                        _plane.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Quad();
                        var shader = Shader.Find("Kovel/Unlit Transparent")!;
                        _plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(shader) { Color = new Color(1, 1, 1, TargetCameraAlpha) };
                    }
                    _plane.Transform.SetParent(cam.Transform, false);
                    float dist = RenderMode == VideoRenderMode.CameraNearPlane ? cam.NearClipPlane * 1.01f + 0.01f : cam.FarClipPlane * 0.99f;
                    float h = 2f * dist * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f), w = h * cam.Aspect;
                    var size = Fit(new Vector2(w, h), _texture.Width / (float)_texture.Height);
                    _plane.Transform.LocalPosition = new Vector3(0, 0, dist);
                    _plane.Transform.LocalRotation = Quaternion.Identity;
                    _plane.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
                    _plane.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = _texture;
                    break;
                }
        }
    }

    /// <summary>The size of a frame of <paramref name="aspect"/> in an area by <see cref="AspectRatio"/>.</summary>
    internal Vector2 Fit(Vector2 area, float aspect)
    {
        float areaAspect = area.X / area.Y;
        return AspectRatio switch
        {
            VideoAspectRatio.Stretch => area,
            VideoAspectRatio.FitVertically => new Vector2(area.Y * aspect, area.Y),
            VideoAspectRatio.FitHorizontally => new Vector2(area.X, area.X / aspect),
            VideoAspectRatio.FitOutside => aspect > areaAspect ? new Vector2(area.Y * aspect, area.Y) : new Vector2(area.X, area.X / aspect),
            VideoAspectRatio.NoScaling => new Vector2(area.Y * aspect, area.Y),
            _ => aspect > areaAspect ? new Vector2(area.X, area.X / aspect) : new Vector2(area.Y * aspect, area.Y),
        };
    }

    protected override void OnDestroy()
    {
        Close();
        if (_plane != null) EngineObject.Destroy(_plane);
        EngineObject.Destroy(_texture);
    }
}
