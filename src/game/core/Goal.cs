/*
 * Ends a level in two stages: the ball's entry into the trigger launches it upward and shows the
 * finish screen at once, while a coroutine stops the camera and the ball shortly after. Tutorial
 * levels hide the crystal from the start and get their own screen.
 */
using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Levels;
using Zupplo.Game.UI;

namespace Zupplo.Game.Core;

/// <summary>On the finish platform's trigger: completes the level when the ball reaches it.</summary>
public sealed class Goal : Component
{
    public FollowCamera? followCamera;
    public GameObject? crystal;
    public ParticleSystem? crystalDissapear;
    const string PlayerTag = "Player";

    protected override void Start()
    {
        var cam = FindObjectOfType<FollowCamera>();
        // A camera assigned beforehand stays in use when the search finds none.
        if (cam != null) followCamera = cam;
        if (LevelManager.InstanceOrNull is { isTutorial: true })
        {
            crystal?.SetActive(false);
            crystalDissapear?.gameObject.SetActive(false);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.Instance;
        // A ball that enters after game over must not also finish the level.
        if (!other.CompareTag(PlayerTag) || gm.gameIsDone) return;
        CameraTargetDisableWithWaitingTime(0.35f);
        // Replaces the whole velocity, so sideways drift ends; 0.35 s at 150 is at most 52.5 units
        // of rise before the freeze.
        gm.mainRb.velocity = Vector3.UnitY * 150f;
        if (LevelManager.InstanceOrNull is { isTutorial: true })
        {
            UIManager.Instance.ShowGameFinishTutorial();
        }
        else
        {
            crystal?.SetActive(false);
            crystalDissapear?.Play();
            UIManager.Instance.ShowGameFinish();
        }
    }

    /// <summary>After <paramref name="t"/> seconds the camera stops following and the ball freezes.</summary>
    public void CameraTargetDisableWithWaitingTime(float t)
    {
        // Drops a pending freeze, so a repeated call restarts the wait.
        StopAllCoroutines();
        StartCoroutine(FreezeAfter(t));
    }

    IEnumerator FreezeAfter(float t)
    {
        yield return new WaitForSeconds(t);
        if (followCamera != null) followCamera.enabled = false;
        // Kinematic, the body no longer responds to gravity or forces.
        GameManager.Instance.mainRb.isKinematic = true;
    }
}
