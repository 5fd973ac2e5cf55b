namespace Spindrome.Engine;

/// <summary>What the local ad service does: play videos, have none to play, or fail every show.</summary>
public enum AdMode { On, Off, Fail }

/// <summary>
/// An ad service on this machine: after a short preload a video is ready; showing it hands a playback to the
/// world's <see cref="IAdSurface"/> (drawn by the game), and the way it ends (watched to the end, closed early,
/// or taken down) is reported to the listeners as finished, skipped or failed. Every report reaches the listeners
/// on the main loop, at the start of a frame. Off, nothing is ever ready; Fail, every show fails.
/// </summary>
public sealed class LocalAdService : IAdService
{
    private readonly List<IAdListener> _listeners = new();
    private readonly Log _log;
    private World? _world;
    private double _readyAt = double.PositiveInfinity;
    private bool _readyAnnounced, _pollPosted;
    private AdPlayback? _playing;
    private Action? _poll;

    public LocalAdService(AdMode mode, string placementId, Log log, float preloadSeconds = 1.5f, float videoSeconds = 15f)
    {
        Mode = mode;
        PlacementId = placementId;
        _log = log;
        PreloadSeconds = preloadSeconds;
        VideoSeconds = videoSeconds;
    }

    public AdMode Mode { get; }
    /// <summary>The one placement this service fills.</summary>
    public string PlacementId { get; }
    public float PreloadSeconds { get; }
    public float VideoSeconds { get; }
    public string? GameId { get; private set; }

    /// <summary>Videos put on screen, and how they ended.</summary>
    public int Shown { get; private set; }
    public int Finished { get; private set; }
    public int Skipped { get; private set; }
    public int Failed { get; private set; }

    public bool IsPlaying => _playing != null;

    public void AddListener(IAdListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IAdListener listener) => _listeners.Remove(listener);

    public void Initialize(World world, string gameId)
    {
        bool first = _world is null;
        _world = world;
        GameId = gameId;
        if (first) _log.Info($"ads: local video player ({Mode switch { AdMode.Off => "off: no video will be ready", AdMode.Fail => "every show fails", _ => "on" }})");
        if (Mode == AdMode.Off)
        {
            Post(() => Each(l => l.OnAdError("no video to show: ads are off")));
            return;
        }
        // A video that is already loaded stays loaded across loads of the scene.
        if (double.IsPositiveInfinity(_readyAt)) Preload();
        else _readyAnnounced = false;
        PostPoll();
    }

    public bool IsReady(string placementId) =>
        Mode != AdMode.Off && placementId == PlacementId && _world != null && _playing is null && _world.Time.UnscaledTime >= _readyAt;

    public void Show(string placementId)
    {
        if (_world is null || !IsReady(placementId))
        {
            EndedBeforeStart(placementId, "no video is ready yet");
            return;
        }
        if (Mode == AdMode.Fail)
        {
            EndedBeforeStart(placementId, "the video could not be played");
            Preload();
            return;
        }
        var surface = _world.Services.TryGet<IAdSurface>();
        if (surface is null)
        {
            EndedBeforeStart(placementId, "there is nowhere to show the video");
            return;
        }
        var playback = new AdPlayback(placementId, VideoSeconds, OnPlaybackEnded);
        _playing = playback;
        Shown++;
        _log.Info($"ads: playing a {VideoSeconds:0.#} s video for {placementId}");
        surface.Present(playback);
        if (!playback.IsOver) Post(() => Each(l => l.OnAdStarted(placementId)));
    }

    private void OnPlaybackEnded(AdPlayback playback, ShowResult result)
    {
        if (ReferenceEquals(_playing, playback)) _playing = null;
        switch (result)
        {
            case ShowResult.Finished: Finished++; break;
            case ShowResult.Skipped: Skipped++; break;
            default: Failed++; break;
        }
        Preload();
        _log.Info($"ads: the video for {playback.PlacementId} ended: {result.ToString().ToLowerInvariant()} after {playback.Elapsed:0.0} s");
        Post(() => Each(l => l.OnAdFinished(playback.PlacementId, result)));
    }

    private void EndedBeforeStart(string placementId, string why)
    {
        Failed++;
        Post(() =>
        {
            Each(l => l.OnAdError(why));
            Each(l => l.OnAdFinished(placementId, ShowResult.Failed));
        });
    }

    private void Preload()
    {
        if (_world is null) return;
        _readyAt = _world.Time.UnscaledTime + PreloadSeconds;
        _readyAnnounced = false;
        PostPoll();
    }

    // Watches the clock once a frame until the video is loaded, then says so once.
    private void PostPoll()
    {
        if (_pollPosted || _readyAnnounced || Mode == AdMode.Off) return;
        _pollPosted = true;
        Post(_poll ??= Poll);
    }

    private void Poll()
    {
        _pollPosted = false;
        if (_world is null || _readyAnnounced) return;
        if (_world.Time.UnscaledTime >= _readyAt && _playing is null)
        {
            _readyAnnounced = true;
            Each(l => l.OnAdReady(PlacementId));
            return;
        }
        PostPoll();
    }

    private void Post(Action a)
    {
        if (_world is null) a();
        else _world.Post(a);
    }

    // A listener may remove itself (or another) while being told.
    private void Each(Action<IAdListener> tell)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (!_listeners.Contains(l)) continue;
            try { tell(l); }
            catch (Exception e) { _log.Error($"ads: a listener failed: {e}"); }
        }
    }
}
