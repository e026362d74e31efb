using System.Numerics;
using Spotless.Engine;
using Spotless.Engine.UI;
using Spotless.Game.Settings;

namespace Spotless.Game.Effects;

/// <summary>
/// Makes the tool to use next look alive: it rocks about z, breathes in scale and bobs up and
/// down, each on a sine wave of its own, from its recorded pose.
/// </summary>
public sealed class ToolAttentionAnimation : Component
{
    /// <summary>Rocking amplitude, degrees.</summary>
    public float wiggleAngle = 15f;

    /// <summary>Angular frequency of the rocking, radians per second.</summary>
    public float wiggleSpeed = 4f;

    /// <summary>Breathing amplitude as a share of the recorded scale.</summary>
    public float scaleStrength = 0.1f;

    /// <summary>Angular frequency of the breathing, radians per second.</summary>
    public float scaleSpeed = 2f;

    /// <summary>Bobbing amplitude in local units, along y.</summary>
    public float floatHeight = 10f;

    /// <summary>Angular frequency of the bobbing, radians per second.</summary>
    public float floatSpeed = 1.5f;

    /// <summary>Light added to the tool's image instead of the motion, while motion is reduced.</summary>
    public float stillGlow = 0.22f;

    private Vector3 originalPos;
    private Vector3 originalScale;
    private Quaternion originalRot;
    private RoutineHandle animRoutine;
    private bool isAnimating;

    /// <summary>True while the animation runs.</summary>
    public bool IsAnimating => isAnimating;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        originalPos = Transform.LocalPosition;
        originalScale = Transform.LocalScale;
        originalRot = Transform.LocalRotation;
    }

    /// <inheritdoc/>
    // Hiding the tool ends the routine; stopping here too leaves it in its recorded pose and
    // lets the next StartAttention run instead of finding it "already animating".
    protected override void OnDisable() => StopAttention();

    /// <summary>Starts the animation from its recorded pose, unless it is already running.</summary>
    public void StartAttention()
    {
        if (isAnimating) return;
        isAnimating = true;
        animRoutine = StartRoutine(AnimateWiggleFloat());
    }

    /// <summary>Stops the animation and restores the recorded scale and rotation (not the position).</summary>
    public void StopAttention()
    {
        if (!isAnimating) return;
        isAnimating = false;
        StopRoutine(ref animRoutine);
        Transform.LocalScale = originalScale;
        Transform.LocalRotation = originalRot;
        SetGlow(0f);
    }

    private void SetGlow(float glow)
    {
        if (GetComponent<Image>() is { } image) image.Glow = glow;
    }

    private IEnumerator<Wait> AnimateWiggleFloat()
    {
        var t = 0f;
        while (isAnimating)
        {
            if (GameSettings.ReduceMotion(World))
            {
                Transform.LocalRotation = originalRot;
                Transform.LocalScale = originalScale;
                Transform.LocalPosition = originalPos;
                SetGlow(stillGlow);
                yield return Wait.Frame;
                continue;
            }
            SetGlow(0f);
            t += Time.DeltaTime;
            var rock = Spotless.Engine.Transform.RotationZ(wiggleAngle * MathF.Sin(t * wiggleSpeed));
            Transform.LocalRotation = rock * originalRot;
            Transform.LocalScale = originalScale * (1f + scaleStrength * MathF.Sin(t * scaleSpeed));
            Transform.LocalPosition = originalPos + new Vector3(0f, floatHeight * MathF.Sin(t * floatSpeed), 0f);
            yield return Wait.Frame;
        }
    }
}
