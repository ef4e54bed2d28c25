using System.Numerics;

namespace Velquorin.Engine.Rendering;

public enum AnimationChannel
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees, interpolated per angle (so 0 to 270 turns three quarters).</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Opacity of the target's <see cref="IAlphaTarget"/> (value in X).</summary>
    Alpha,
}

public readonly record struct Keyframe(float Time, Vector3 Value)
{
    public static Keyframe Scalar(float time, float value) => new(time, new Vector3(value, 0, 0));
}

/// <summary>The keys of one channel of one object, sorted by time.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(AnimationChannel channel, string path, Keyframe[] keys)
    {
        Channel = channel;
        Path = path;
        Keys = keys;
    }

    public AnimationChannel Channel { get; }

    /// <summary>Object the track moves, relative to the animator's ("" = the animator's own object).</summary>
    public string Path { get; }

    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>Linear between keys; the first key before it, the last after it.</summary>
    public Vector3 Sample(float time)
    {
        var keys = (Keyframe[])Keys;
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time >= b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
        }
        return keys[^1].Value;
    }
}

/// <summary>A small keyframe clip: tracks on position, rotation, scale or alpha, looping or one-shot.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(bool loop = false) => Loop = loop;

    public bool Loop { get; set; }

    /// <summary>Seconds up to the last key of any track.</summary>
    public float Length { get; private set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip Position(params Keyframe[] keys) => Add(AnimationChannel.Position, "", keys);

    public AnimationClip Rotation(params Keyframe[] keys) => Add(AnimationChannel.Rotation, "", keys);

    public AnimationClip Scale(params Keyframe[] keys) => Add(AnimationChannel.Scale, "", keys);

    public AnimationClip Alpha(params (float Time, float Alpha)[] keys) =>
        Add(AnimationChannel.Alpha, "", Array.ConvertAll(keys, k => Keyframe.Scalar(k.Time, k.Alpha)));

    public AnimationClip Add(AnimationChannel channel, string path, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys is null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = (Keyframe[])keys.Clone();
        foreach (var k in sorted)
        {
            if (!float.IsFinite(k.Time) || k.Time < 0) throw new ArgumentException($"Key time {k.Time} is not a time from 0 on.", nameof(keys));
        }
        // Stable, so two keys at one instant keep their order (a jump).
        var ordered = sorted.Select((k, i) => (k, i)).OrderBy(x => x.k.Time).ThenBy(x => x.i).Select(x => x.k).ToArray();
        _tracks.Add(new AnimationTrack(channel, path, ordered));
        Length = MathF.Max(Length, ordered[^1].Time);
        return this;
    }
}

/// <summary>
/// Plays one named state at a time from the clips registered on it, in scaled time. A one-shot
/// clip stops at its last key and holds it; a looping one wraps round. Playing an unknown
/// state only logs a warning.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    // Room for the largest state's tracks, made as states are added (while a level is built):
    // the first play of a state (the camera flash at the first checkpoint) then allocates nothing.
    private Binding[] _bindings = Array.Empty<Binding>();
    private int _bindingCount;
    private AnimationClip? _clip;
    private float _time;
    private bool _bound;

    private readonly struct Binding(AnimationTrack track, Transform? transform, IAlphaTarget? alpha)
    {
        public readonly AnimationTrack Track = track;
        public readonly Transform? Transform = transform;
        public readonly IAlphaTarget? Alpha = alpha;
    }

    /// <summary>State played whenever the animator is switched on; null: none.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Multiplies the passing of time for the playing state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Overrides where alpha tracks go; otherwise the first <see cref="IAlphaTarget"/> on the track's object.</summary>
    public IAlphaTarget? AlphaTarget { get; set; }

    public string? CurrentStateName { get; private set; }

    /// <summary>Progress through the current cycle of the state, 0..1 (1 once a one-shot has ended).</summary>
    public float NormalizedTime => _clip is null ? 0f : _clip.Length <= 0 ? 1f : Math.Clamp(_time / _clip.Length, 0f, 1f);

    /// <summary>A state is playing and has not reached the end of a one-shot clip.</summary>
    public bool IsPlaying => _clip is not null && (_clip.Loop || _time < _clip.Length);

    public IReadOnlyDictionary<string, AnimationClip> Clips => _clips;

    public Animator AddClip(string stateName, AnimationClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        _clips[stateName] = clip;
        if (clip.Tracks.Count > _bindings.Length) Array.Resize(ref _bindings, clip.Tracks.Count);
        return this;
    }

    public bool HasState(string stateName) => _clips.ContainsKey(stateName);

    /// <summary>Plays a state from its start (or from <paramref name="normalizedTime"/>), restarting it if it is already playing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (stateName is null || !_clips.TryGetValue(stateName, out var clip))
        {
            Log.Warning($"Animator on '{Name}': no state named \"{stateName}\".");
            return;
        }
        _clip = clip;
        CurrentStateName = stateName;
        Bind(clip);
        _time = clip.Length * Math.Clamp(normalizedTime, 0f, 1f);
        Apply();
    }

    /// <summary>Leaves the pose as it is and plays nothing.</summary>
    public void Stop()
    {
        _clip = null;
        CurrentStateName = null;
        Unbind();
    }

    protected override void OnEnabled()
    {
        if (DefaultState is { } state && _clips.ContainsKey(state)) Play(state);
    }

    protected override void OnUpdate()
    {
        if (_clip is null) return;
        var dt = Clock.DeltaTime * Speed;
        if (dt <= 0f) return;
        var length = _clip.Length;
        if (!_clip.Loop && _time >= length) return;
        _time += dt;
        if (_clip.Loop) _time = length > 0 ? _time % length : 0f;
        else if (_time > length) _time = length;
        Apply();
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        // The copy animates its own objects and keeps its own state table.
        // Not attached yet here: the bindings are made again on the next update.
        _clips = new Dictionary<string, AnimationClip>(_clips, StringComparer.Ordinal);
        _bindings = new Binding[_bindings.Length];
        _bindingCount = 0;
        _bound = false;
    }

    private void Bind(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        // Refilled in place: a state replayed at every checkpoint leaves nothing behind. Only a
        // clip given tracks after it was added can need more room.
        Unbind();
        if (_bindings.Length < tracks.Count) _bindings = new Binding[tracks.Count];
        var bindings = _bindings;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? Owner : Owner.FindByPath(track.Path);
            if (target is null)
            {
                Log.Warning($"Animator on '{Name}': no object at \"{track.Path}\" for state \"{CurrentStateName}\".");
                bindings[i] = new Binding(track, null, null);
                continue;
            }
            var alpha = track.Channel == AnimationChannel.Alpha ? AlphaTarget ?? target.GetComponent<IAlphaTarget>() : null;
            bindings[i] = new Binding(track, target.Transform, alpha);
        }
        _bindingCount = tracks.Count;
        _bound = true;
    }

    private void Unbind()
    {
        // Lets go of the objects the last state moved.
        Array.Clear(_bindings, 0, _bindingCount);
        _bindingCount = 0;
        _bound = false;
    }

    private void Apply()
    {
        if (!_bound && _clip is not null) Bind(_clip);
        for (var i = 0; i < _bindingCount; i++)
        {
            ref readonly var b = ref _bindings[i];
            if (b.Transform is null) continue;
            var v = b.Track.Sample(_time);
            switch (b.Track.Channel)
            {
                case AnimationChannel.Position: b.Transform.LocalPosition = v; break;
                case AnimationChannel.Rotation: b.Transform.LocalEulerAngles = v; break;
                case AnimationChannel.Scale: b.Transform.LocalScale = v; break;
                case AnimationChannel.Alpha: if (b.Alpha is not null) b.Alpha.Alpha = v.X; break;
            }
        }
    }
}
