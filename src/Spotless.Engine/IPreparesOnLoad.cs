namespace Spotless.Engine;

/// <summary>
/// A component that makes things ahead when its scene loads, active or not: copies of the
/// templates it will spawn, tables it will look things up in. Called once per scene load, after
/// the scene's objects are in the world and before its first frame, so that play itself does not
/// build them mid-frame (a tool is often hidden until its turn and starts only then).
/// </summary>
public interface IPreparesOnLoad
{
    /// <summary>Makes what the component will need during play.</summary>
    void PrepareOnLoad();
}
