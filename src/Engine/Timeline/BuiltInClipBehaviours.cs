namespace Engine;

/// <summary>A sound clip's settings: the sound by asset name, and whether it loops while the clip lasts.</summary>
public sealed class SoundClipSettings : ITimelineClipSettings
{
    public string? Clip { get; set; }
    public bool Loop { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public SoundClip? Sound { get; set; }

    public string? ResolveAssets(IAssetResolver assets)
    {
        if (Sound is not null) return null;
        if (string.IsNullOrEmpty(Clip)) return "a sound clip names no sound";
        Sound = assets.Resolve(Clip, typeof(SoundClip)) as SoundClip;
        return Sound is null ? $"the sound \"{Clip}\" is not found" : null;
    }
}

/// <summary>An animation clip's settings: the clip by asset name.</summary>
public sealed class AnimationClipSettings : ITimelineClipSettings
{
    public string? Clip { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public AnimationClip? Animation { get; set; }

    public string? ResolveAssets(IAssetResolver assets)
    {
        if (Animation is not null) return null;
        if (string.IsNullOrEmpty(Clip)) return "an animation clip names no animation";
        Animation = assets.Resolve(Clip, typeof(AnimationClip)) as AnimationClip;
        return Animation is null ? $"the animation \"{Clip}\" is not found" : null;
    }
}

/// <summary>Plays its sound through the audio source bound to its track, from the clip-local time it was entered at.</summary>
internal sealed class SoundClipBehaviour(TimelinePlayer player, TimelineClip clip) : ClipBehaviour(player, clip)
{
    private AudioSource? _playing;

    public override void ClipStarted()
    {
        var settings = Clip.Settings as SoundClipSettings;
        var source = Binding switch
        {
            AudioSource { IsAlive: true } s => s,
            _ => ObjectOf(Binding)?.Get<AudioSource>(),
        };
        if (settings?.Sound is not { IsAlive: true } sound || source is null) return;
        source.Clip = sound;
        source.Loop = settings.Loop;
        double local = Math.Clamp(Player.CurrentTime - Clip.Start, 0, Clip.Duration);
        float at = settings.Loop && sound.Length > 0 ? (float)(local % sound.Length) : (float)local;
        if (!settings.Loop && at >= sound.Length) return;
        source.PlayFrom(at);
        _playing = source;
    }

    public override void ClipStopped()
    {
        var source = _playing;
        _playing = null;
        if (source is { IsAlive: true } && source.Clip == (Clip.Settings as SoundClipSettings)?.Sound) source.Stop();
    }
}

/// <summary>The bound object is on while the playhead is inside the clip, off when it leaves.</summary>
internal sealed class SwitchClipBehaviour(TimelinePlayer player, TimelineClip clip) : ClipBehaviour(player, clip)
{
    public override void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration)
    {
        if (weight > 0 && ObjectOf(binding) is { IsSwitchedOn: false } o) o.SetActive(true);
    }

    public override void ClipStopped()
    {
        // A pause holds the scene as it stands.
        if (Player.State == TimelineState.Paused) return;
        if (ObjectOf(Binding) is { IsSwitchedOn: true } o) o.SetActive(false);
    }
}

/// <summary>The bound object samples the clip's animation at the clip-local time; events passed on the way fire.</summary>
internal sealed class AnimationClipBehaviour(TimelinePlayer player, TimelineClip clip) : ClipBehaviour(player, clip)
{
    private ClipPlayback? _playback;
    private double _last = double.NaN;

    public override void ClipStarted() => _last = double.NaN;

    public override void ProcessFrame(float weight, EngineObject? binding, double localTime, double duration)
    {
        var animation = (Clip.Settings as AnimationClipSettings)?.Animation;
        var root = ObjectOf(binding);
        if (animation is null || root is null || weight <= 0) return;
        if (_playback is null || _playback.Root != root || _playback.Clip != animation) { _playback = new ClipPlayback(animation, root); _last = double.NaN; }
        if (double.IsNaN(_last) || localTime < _last) _playback.Advance(localTime, localTime, animation.Loop, includeFrom: true);
        else _playback.Advance(_last, localTime, animation.Loop);
        _last = localTime;
    }

    public override void Destroyed() => _playback = null;
}
