using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Settings;

namespace Spotless.Game.Effects;

/// <summary>
/// Makes an item that waits to be dragged wiggle: it moves back and forth along a diagonal and
/// tilts to either side of a base tilt, one leg per <see cref="duration"/>, from its creation
/// until stopped. While the player asks for reduced motion it waits in its place at the base tilt.
/// </summary>
public sealed class IdleWiggle : Component
{
    private static readonly Vector2 Offset = new(5f, 5f);

    /// <summary>Tilt swing in degrees on either side of the base tilt.</summary>
    public float rotateAmount = 5f;

    /// <summary>Seconds per leg.</summary>
    public float duration = 1f;

    // The base tilt is part of the look, not a setting.
    private readonly float rotation_Angle = 20f;

    private UiRect? rect;
    private Vector2 originalPos;
    private RoutineHandle wiggleRoutine;

    // The leg in progress.
    private Vector2 legFrom;
    private Vector2 legTo;
    private Quaternion legFromRotation;
    private Quaternion legToRotation;
    private float legT;

    /// <summary>Whether the wiggle loop is running.</summary>
    public bool IsWiggling => wiggleRoutine.IsSet;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        rect = GetComponent<UiRect>();
        originalPos = AnchoredPosition;
        StartWiggle();
    }

    /// <inheritdoc/>
    // Hiding the item ends the loop; stopping here too sets the base tilt and lets the next
    // StartWiggle run instead of finding a loop that no longer runs.
    protected override void OnDisable() => StopWiggle();

    /// <summary>Starts the wiggle centred on the current place, unless it is already running.</summary>
    public void StartWiggle()
    {
        if (wiggleRoutine.IsSet) return;
        originalPos = AnchoredPosition;
        wiggleRoutine = StartRoutine(WiggleLoop());
    }

    /// <summary>Stops the wiggle where it is and sets the base tilt.</summary>
    public void StopWiggle()
    {
        if (!wiggleRoutine.IsSet) return;
        StopRoutine(ref wiggleRoutine);
        ResetToStart();
    }

    /// <summary>Sets the base tilt; the place is left as it is.</summary>
    public void ResetToStart() => Transform.Rotation = Spotless.Engine.Transform.RotationZ(rotation_Angle);

    // Each leg runs inline rather than as a routine of its own, so the endless loop allocates
    // nothing once started.
    private IEnumerator<Wait> WiggleLoop()
    {
        var side = 1f;
        while (true)
        {
            if (HoldStill())
            {
                yield return Wait.Frame;
                continue;
            }
            BeginLeg(originalPos + Offset * side, rotation_Angle + rotateAmount * side);
            while (!StepLeg()) yield return Wait.Frame;
            yield return Wait.Frame;
            side = -side;
        }
    }

    // While motion is reduced the item waits in its place at the base tilt.
    private bool HoldStill()
    {
        if (!GameSettings.ReduceMotion(World)) return false;
        AnchoredPosition = originalPos;
        ResetToStart();
        return true;
    }

    private void BeginLeg(Vector2 targetPos, float targetZRot)
    {
        legFrom = AnchoredPosition;
        legTo = targetPos;
        legFromRotation = Transform.Rotation;
        legToRotation = Spotless.Engine.Transform.RotationZ(targetZRot);
        legT = 0f;
    }

    // One frame of the leg; true once it has reached its end (the caller still waits that frame).
    private bool StepLeg()
    {
        if (HoldStill()) return true;
        legT += Time.DeltaTime / duration;
        var k = Math.Clamp(legT, 0f, 1f);
        AnchoredPosition = legFrom + (legTo - legFrom) * k;
        Transform.Rotation = Quaternion.Slerp(legFromRotation, legToRotation, k);
        return legT >= 1f;
    }

    private Vector2 AnchoredPosition
    {
        get => rect?.AnchoredPosition ?? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set
        {
            if (rect is not null) rect.AnchoredPosition = value;
            else Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
        }
    }
}
