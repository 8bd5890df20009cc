namespace Funfair.Engine;

/// <summary>
/// Plays a local video file into <see cref="TargetTexture"/> (one is made at 640×360 when none is
/// set). Frames follow real time. Where the host cannot decode video (headless, no decoder program)
/// or the file cannot be played, the texture shows a still card for <see cref="StillCardSeconds"/>
/// and the clip then ends as usual, so whatever waits for <see cref="LoopPointReached"/> goes on; a
/// file that cannot be played also raises <see cref="ErrorReceived"/> first. The log says which.
/// Disabling or destroying the player stops it.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const int DefaultWidth = 640;
    public const int DefaultHeight = 360;
    static readonly Color CardColor = new(0.08f, 0.09f, 0.12f);
    static readonly Color CardMarkColor = new(0.85f, 0.85f, 0.9f);

    IVideoStream? stream;
    bool card;
    bool playing;
    int framesShown;
    bool startedOnce;
    double lastLength;
    string url = "";

    /// <summary>Path of a local video file.</summary>
    public string Url
    {
        get => url;
        set
        {
            if (url == value) return;
            url = value ?? "";
            lastLength = 0;
        }
    }
    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }
    public Texture2D? TargetTexture { get; set; }
    /// <summary>How long the still card stands in for a clip that cannot be decoded.</summary>
    public float StillCardSeconds { get; set; } = 3f;

    public bool IsPlaying => playing;
    public bool IsPrepared { get; private set; }
    /// <summary>True while the still card stands in for the clip.</summary>
    public bool IsShowingStillCard => card;
    /// <summary>Seconds into the clip (real time while playing).</summary>
    public double Time { get; private set; }
    /// <summary>Seconds; 0 while unknown.</summary>
    public double Length
    {
        get
        {
            if (card) return StillCardSeconds;
            var known = stream?.Duration ?? 0;
            return known > 0 ? known : lastLength;
        }
    }

    /// <summary>Raised when the clip reaches its end (each pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the clip (or the still card) so <see cref="Play"/> starts at once.</summary>
    public void Prepare()
    {
        if (IsPrepared) return;
        IsPrepared = true;
        Time = 0;
        framesShown = 0;
        var texture = TargetTexture ??= new Texture2D(DefaultWidth, DefaultHeight, "Video");
        if (string.IsNullOrWhiteSpace(Url)) { Fail("no video file set"); return; }
        if (!File.Exists(Url)) { Fail($"video file not found: {Url}"); return; }
        var backend = VideoEngine.Backend;
        if (!backend.IsAvailable)
        {
            Log.Info($"Video decoding unavailable: showing a still card ({backend.UnavailableReason}).");
            ShowCard();
            return;
        }
        stream = World.Video.Open(Url, texture.Width, texture.Height, out var error);
        if (stream == null) Fail($"cannot play {Url}: {error ?? "unknown error"}");
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"VideoPlayer on '{GameObject.Name}' is disabled: not played.");
            return;
        }
        Prepare();
        playing = true;
    }

    public void Pause() => playing = false;

    /// <summary>Stops and closes the clip; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        playing = false;
        Close();
        Time = 0;
    }

    protected internal override void Start()
    {
        startedOnce = true;
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        if (startedOnce && PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        if (!playing) return;
        Time += Engine.Time.UnscaledDeltaTime;
        if (card)
        {
            if (Time >= StillCardSeconds) ReachEnd();
            return;
        }
        if (stream == null) return;
        var due = (long)(Time * stream.FrameRate) + 1;
        var changed = false;
        while (framesShown < due)
        {
            var result = stream.TryReadFrame(TargetTexture!.Pixels);
            if (result == VideoFrameResult.Frame)
            {
                framesShown++;
                changed = true;
                continue;
            }
            if (result == VideoFrameResult.Ended) { if (changed) TargetTexture.Apply(); ReachEnd(); return; }
            if (result == VideoFrameResult.Failed) { StreamFailed(); return; }
            break;
        }
        if (changed) TargetTexture!.Apply();
    }

    void StreamFailed()
    {
        var message = $"cannot play {Url}: {stream!.Error ?? "decoding failed"}";
        var hadFrames = framesShown > 0;
        World.Video.Close(stream);
        stream = null;
        if (hadFrames)
        {
            Log.Warning($"Video: {message}");
            ErrorReceived?.Invoke(this, message);
            ReachEnd();
        }
        else
        {
            Time = 0;
            Fail(message);
        }
    }

    void Fail(string message)
    {
        Log.Warning($"Video: {message}; showing a still card.");
        ShowCard();
        ErrorReceived?.Invoke(this, message);
    }

    void ReachEnd()
    {
        if (IsLooping)
        {
            // Start the next pass before telling anyone, so a handler that stops the player wins.
            var loops = card;
            Close();
            Time = 0;
            if (loops) { IsPrepared = true; card = true; }
            else Prepare();
            LoopPointReached?.Invoke(this);
            return;
        }
        playing = false;
        var length = Length;
        Close();
        Time = length;
        LoopPointReached?.Invoke(this);
    }

    void Close()
    {
        lastLength = Length;
        World.Video.Close(stream);
        stream = null;
        card = false;
        IsPrepared = false;
        framesShown = 0;
    }

    void ShowCard()
    {
        card = true;
        var t = TargetTexture!;
        t.Fill(CardColor);
        // A small play mark in the middle, so the card reads as a video.
        var size = Math.Max(4, Math.Min(t.Width, t.Height) / 6);
        var cx = t.Width / 2 - size / 3;
        var cy = t.Height / 2;
        var pixels = t.Pixels;
        for (int x = 0; x < size; x++)
        {
            var half = (size - x) / 2;
            for (int y = -half; y <= half; y++)
            {
                int px = cx + x, py = cy + y;
                if ((uint)px >= (uint)t.Width || (uint)py >= (uint)t.Height) continue;
                var i = (py * t.Width + px) * 4;
                pixels[i] = CardMarkColor.R8;
                pixels[i + 1] = CardMarkColor.G8;
                pixels[i + 2] = CardMarkColor.B8;
                pixels[i + 3] = 255;
            }
        }
        t.Apply();
    }
}
