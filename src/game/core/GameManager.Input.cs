using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.Store;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

public sealed partial class GameManager
{
    const float DragScale = 2.75f * 10f;
    [NonSerialized] readonly WaitForSeconds poleFlashWait = new(0.05f);
    [NonSerialized] PoleFlashRoutine? poleFlashBody;
    [NonSerialized] FlapMainRoutine? flapBody;

    /// <summary>The per-frame input step: press, bend while held, release.</summary>
    protected override void Update()
    {
        if (isPause || gameIsDone || !GameSceneManager.CurrentlyIsPlay) return;

        if (Input.GetPointerDown()) ButtonDownFunc();
        if (sticked) PoleUpdater();

        if (Input.GetPointer() && sticked)
        {
            DragStep();
            return;
        }

        if (Input.GetPointerUp() && sticked)
        {
            if (angle < minAngle)
            {
                angle = 0f;
                lastAngle = 0f;
                return;
            }
            ButtonUpBehaviour();
            Dash();
        }

        if (onHold) return;

        var v = mainRb.velocity;
        ballComp?.Rotate(v, v.Length());

        if (angle > 0f)
        {
            timeBackCount += Time.deltaTime / timeToBackPosPole;
            angle = LerpExact(lastAngle, 0f, curve.Evaluate(timeBackCount));
            if (angle == 0f) lastAngle = 0f;
        }
    }

    void DragStep()
    {
        holding = true;
        float y = Input.pointerViewportPosition.Y;
        float c = MathF.Min(y, initMousPosInVP.Y);
        float d = initMousPosInVP.Y - c;
        sqrMagMouse = d * d * DragScale * maxAngle;
        if (sqrMagMouse > 0f) canFlap = false;
        angle = lastAngle = Mathx.Clamp(sqrMagMouse, 0f, maxAngle);

        float poleSpeed = angle < 14f ? 1f : 2f;
        string state = angle < 14f ? "Idle" : angle < 20f ? "Slight Haptic" : "Haptic";
        if (poleAnim != null) poleAnim.speed = poleSpeed;
        if (mainAnim != null) mainAnim.speed = 1f;
        PlayOnBoth(state);
    }

    /// <summary>A press: the start of a drag while planted, or a landing attempt in flight.</summary>
    public void ButtonDownFunc()
    {
        var store = StoreManager.InstanceOrNull;
        if (store != null && !ReferenceEquals(ballComp, store.selectedBall)) ballComp = store.selectedBall;
        if (cameraZoomZone != null) cameraZoomZone.gameObject.SetActive(true);
        initMousPosInVP = Input.pointerViewportPosition;
        if (LevelManager.InstanceOrNull is { isTutorial: true }) UIManager.Instance.ShowDragTutorial();
        if (onHold) return;
        LandingAttempt();
    }

    /// <summary>Bends the pole to <see cref="angle"/> and keeps the ball on its tip.</summary>
    public void PoleUpdater()
    {
        bendDeformer.angle = angle * multiplier;
        PlaceBallAtTip();
        var n = Vector3.Normalize(mainModel.transform.right);
        mainModel.transform.rotation = mainModelRotWhenTapped * Mathx.Euler(n * (-angle) * 2f);
    }

    /// <summary>Lets go of the ball: a release, or a knock-off by a platform.</summary>
    public void ButtonUpBehaviour()
    {
        UIManager.Instance.TriggerVibrate();
        BallHolder.SetParent(null, true);
        mcZAxisWhenReleaseTap = main.transform.position.Z;
        mcModelRotWhenReleaseTap = mainModel.transform.rotation;
        sticked = holding = onHold = isNewGame = false;
        SetPoleVisibility(false);
        timeBackCount = 0f;
        canFlap = false;
        PlayOnBoth("Idle");
    }

    /// <summary>Shows the pole (placed at the ball, the ball on its tip) or hides it; its trigger follows.</summary>
    public void SetPoleVisibility(bool val)
    {
        if (val)
        {
            var b = main.transform.position;
            pole.transform.position = new Vector3(b.X, b.Y, b.Z - mcZAxis);
            PlaceBallAtTip();
        }
        poleRend.enabled = val;
        if (poleCol != null) poleCol.enabled = val;
    }

    /// <summary>Puts the ball holder back where it hung at the last landing, upright.</summary>
    public void McParentPosAndRotResetBackToBeforeTap()
    {
        BallHolder.rotation = Quaternion.Identity;
        BallHolder.position = mcParentPosBeforeTap;
        var e = mainModel.transform.localEulerAngles;
        mainModel.transform.localRotation = Mathx.Euler(e.X, 0f, 0f);
    }

    /// <summary>Flashes the pole for 0.05 s.</summary>
    public IEnumerator ShowPoleSplitSec() => (poleFlashBody ??= new PoleFlashRoutine(this)).Begin();

    // Restarted at every unstickable tap: one reusable body, no new iterator each time.
    sealed class PoleFlashRoutine : RoutineBody
    {
        readonly GameManager gm;
        int step;
        public PoleFlashRoutine(GameManager gm) => this.gm = gm;
        public PoleFlashRoutine Begin() { step = 0; return this; }

        public override bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    gm.SetPoleVisibility(true);
                    Current = gm.poleFlashWait;
                    return true;
                case 1:
                    gm.SetPoleVisibility(false);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>World position of the pole's tip vertex, as the mesh is bent now.</summary>
    public Vector3 TipPosition => poleRend.transform.TransformPoint(poleMesh.vertices[TipVertex]);

    void PlaceBallAtTip() => main.transform.position = TipPosition;

    /// <summary>Blend that lands exactly on <paramref name="b"/> at full weight (the flight plane is compared exactly).</summary>
    static float LerpExact(float a, float b, float t)
    {
        t = Mathx.Clamp01(t);
        return t >= 1f ? b : a + (b - a) * t;
    }
}
