using System.Numerics;
using Spotless.Engine.Assets;
using Spotless.Engine.Tweening;

namespace Spotless.Engine.Tests.SceneFiles;

public enum Fabric { Cotton, Wool, Silk }

public interface IWashable { }

/// <summary>A target for component references, found by class and by interface.</summary>
public sealed class Basin : Component, IWashable
{
    public int capacity = 3;
}

/// <summary>One field of every kind scene data can fill.</summary>
public sealed class AllKinds : Component
{
    public int count;
    public float speed;
    public double ratio;
    public long big;
    public bool on;
    public string? label;
    public string? cleared = "set in code";
    public Fabric fabric;
    public Vector2 offset;
    public Vector3 point;
    public Quaternion turn;
    public Color tint;
    public Color tintList;
    public int[]? sizes;
    public List<Fabric>? fabrics;
    public List<SceneObject>? tools;
    public SceneObject? target;
    public Transform? anchor;
    public Basin? basin;
    public IWashable? washable;
    public ObjectTemplate? coin;
    public Sprite? picture;
    public AudioClip? pop;
    public Curve? ease;
    public Curve? keyed;
#pragma warning disable CS0649 // written only by scene data, through reflection
    private float _secret;
#pragma warning restore CS0649

    public float Secret => _secret;

    public int Level { get; private set; }
}

/// <summary>Records what its steps saw, with defaults a scene may leave alone.</summary>
public sealed class Probe : Component
{
    public float speed = 1f;
    public int untouched = 7;
    public List<int> steps = new() { 1, 2 };
    public Curve returnCurve = Curve.EaseInOut();

    public float SpeedAtCreate { get; private set; } = float.NaN;
    public int UntouchedAtCreate { get; private set; }
    public bool SceneStarted { get; private set; }

    protected internal override void OnCreate()
    {
        SpeedAtCreate = speed;
        UntouchedAtCreate = untouched;
    }

    protected internal override void OnSceneStart() => SceneStarted = true;
}

/// <summary>A reference, a list and a template, enough to tell copies apart.</summary>
public sealed class Holder : Component
{
    public SceneObject? target;
    public Basin? basin;
    public List<int> marks = new();
    public ObjectTemplate? copy;
}

/// <summary>Two components sharing a short name, which scene data cannot tell apart.</summary>
public static class TwinsA
{
    public sealed class Twin : Component { }
}

/// <summary>The other one.</summary>
public static class TwinsB
{
    public sealed class Twin : Component { }
}

/// <summary>A plain data record held in a component's list.</summary>
public sealed class Rinse
{
    public string? name;
    public float seconds = 1f;
    public SceneObject? nozzle;
}

/// <summary>A value record; it may not hold references.</summary>
public struct Drip
{
    public float size;
    public SceneObject? where;
}

/// <summary>Lists of data records.</summary>
public sealed class Rinses : Component
{
    public List<Rinse> rinses = new();
    public Drip[]? drips;
    public List<Spotless.Engine.Particles.ParticleBurst>? bursts;
}
