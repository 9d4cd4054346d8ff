namespace Ludo.Engine;

/// <summary>
/// Plays named coded animations. A trigger starts the clip registered under its name; the clip runs
/// for its length (looping ones until another starts) and reports when it ends.
/// </summary>
public class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _t;

    public float speed = 1f;

    /// <summary>The clip that plays when the object starts, if any.</summary>
    public string defaultClip = "";

    public event Action<string>? ClipFinished;

    public string? CurrentClip => _current?.name;

    public bool IsPlaying => _current is not null;

    public void AddClip(AnimationClip clip) => _clips[clip.name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Length in seconds of a clip, 0 for an unknown one.</summary>
    public float GetClipLength(string name) => _clips.TryGetValue(name, out var c) ? c.length : 0f;

    public IEnumerable<AnimationClip> Clips => _clips.Values;

    public void SetTrigger(string name) => Play(name);

    public void Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Debug.LogWarning($"Animator on '{this.name}': no animation named '{name}'");
            return;
        }
        _current = clip;
        _t = 0;
        Sample();
    }

    public void Stop() => _current = null;

    protected internal override void Start()
    {
        if (_current is null && defaultClip.Length > 0 && _clips.ContainsKey(defaultClip)) Play(defaultClip);
    }

    protected internal override void Update()
    {
        if (_current is null) return;
        _t += Time.deltaTime * speed;
        if (_t >= _current.length)
        {
            if (_current.loop && _current.length > 0)
            {
                _t %= _current.length;
            }
            else
            {
                _t = _current.length;
                Sample();
                var done = _current.name;
                _current = null;
                ClipFinished?.Invoke(done);
                return;
            }
        }
        Sample();
    }

    private void Sample()
    {
        try { _current?.Sample(gameObject, _t); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
