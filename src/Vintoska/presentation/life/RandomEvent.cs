/*
 * Pays the player gold for tapping the visitor. The amount is drawn before the first frame; each
 * frame then polls for a tap whose ray hits an object with the visitor's tag. OnClick pays, shows
 * the amount, frees the manager's flag and destroys the owner last.
 */
using System.Numerics;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The visitor: a gold reward drawn when it arrives, paid when the player taps it.</summary>
public sealed class RandomEvent : Behaviour
{
    public const string randomNPCTag = "RandomNPC";

    public ObjectTemplate? npcParticleEffect;
    public double reward;

    protected internal override void BeforeFirstFrame()
    {
        // The upper bound is excluded, so the reward is a whole number from 100 to 999999.
        reward = Rng.Range(100, 1000000);
        AudioManager.instance?.PlaySound("WizardMoving");
    }

    protected internal override void EachFrame() => ClickCheck();

    public void ClickCheck()
    {
        // In a city the tap handler decides, so one tap does one thing.
        if (ClickManager.Live != null) return;
        Vector2 screen;
        if (Input.Tapped) screen = Input.PointerPosition;
        else if (Input.TouchCount > 0 && Input.Touches[0].Phase == TouchPhase.Began) screen = Input.Touches[0].Position;
        else return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(screen), out var hit) && hit.Object.Tag == randomNPCTag)
            OnClick();
    }

    public void OnClick()
    {
        var gm = SingleInstance.Live(GameManager.instance);
        gm?.Earn(GoldSource.Visitor, reward);
        PayoutLabels.Live?.Show(Owner.Position + new Vector3(0, 2.2f, 0), reward, 0);
        AudioManager.instance?.PlaySound("Coin3");
        if (npcParticleEffect != null && Engine.Current != null)
        {
            var fx = npcParticleEffect.Instantiate(Owner.Position, Quaternion.Identity);
            fx.AddComponent<DestroyAfter>().Seconds = 1f;
        }
        var manager = SingleInstance.Live(RandomEventsManager.instance);
        // SpawnRandomEvent skips its turn while this is true. Its one-minute stay is not cut short
        // by a tap, so the next visitor waits for that and a new pause.
        if (manager != null) manager.eventActive = false;
        Owner.Destroy();
    }
}
