using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Levels.Mode_1;

/// <summary>
/// The washing machine: the player presses its on/off button (work piece 2, whose first child
/// is the pointing hint), the button lights up, and the drum (work piece 0) turns
/// <see cref="loopCount"/> full turns in <see cref="rotationDuration"/> seconds at constant
/// speed; a coin follows and the level fades out.
/// </summary>
public sealed class Mode_1_2 : Level_Script
{
    /// <summary>The button's pictures: index 1 is shown once it has been pressed.</summary>
    public List<Sprite> on_Off_Sprites = new();

    /// <summary>Seconds the drum turns.</summary>
    public float rotationDuration = 5f;

    /// <summary>Full turns of the drum.</summary>
    public int loopCount = 5;

    private SceneObject? rotating_Obj;
    private SceneObject? on_Off_Btn;

    /// <summary>The drum, once the scene has started.</summary>
    public SceneObject? Rotating_Obj => rotating_Obj;

    /// <summary>The on/off button, once the scene has started.</summary>
    public SceneObject? On_Off_Btn => on_Off_Btn;

    /// <summary>Finds the drum and the button, shows the hint, listens to the button and fades in.</summary>
    protected override void OnSceneStart()
    {
        rotating_Obj = Work_Piece(0);
        on_Off_Btn = Work_Piece(2);
        on_Off_Btn.GetChild(0).SetActive(true);
        on_Off_Btn.GetComponent<Button>()?.AddListener(Ready_For_Work);
        Opening_Fade();
    }

    /// <summary>The button's first press: it stops listening, lights up, and the drum starts.</summary>
    public override void Ready_For_Work()
    {
        var btn = on_Off_Btn!;
        btn.GetComponent<Button>()?.RemoveAllListeners(this);
        btn.GetChild(0).SetActive(false);
        // A scene with fewer than two pictures leaves the button as it is; the drum still turns.
        if (on_Off_Sprites.Count < 2) Log.Error($"{SceneObject.Path}: on_Off_Sprites needs two pictures, has {on_Off_Sprites.Count}");
        else if (btn.GetComponent<Image>() is { } image) image.Sprite = on_Off_Sprites[1];
        StartRoutine(Start_Rotaion());
    }

    private IEnumerator<Wait> Start_Rotaion()
    {
        yield return Wait.Seconds(0.1f);
        var drum = rotating_Obj!;
        var total = loopCount * 360f;
        var elapsed = 0f;
        // Absolute: whatever angle the drum started at, it is set to the share of the total.
        while (elapsed < rotationDuration)
        {
            drum.Transform.Rotation = Transform.RotationZ(total * Math.Clamp(elapsed / rotationDuration, 0f, 1f));
            elapsed += Time.DeltaTime;
            yield return Wait.Frame;
        }
        drum.Transform.Rotation = Transform.RotationZ(total);
        Spawn_Coin(drum);
        Tool_00();
    }

    private void Tool_00() => Closing_Fade(Tool_0000);

    private void Tool_0000() => GameHandler.Of(World).instance?.On_Level_Complete();
}
