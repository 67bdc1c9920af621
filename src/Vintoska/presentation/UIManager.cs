/*
 * Holds references to a scene's HUD labels, panels and buttons as plain nullable fields; with no
 * methods here, outside code fills them and keeps them current.
 */
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The HUD of a scene: balances, panel buttons, world-map and shop buttons.</summary>
public sealed class UIManager : Behaviour
{
    /// <summary>
    /// Null until outside code assigns it, since this class does not register itself.
    /// </summary>
    public static UIManager? instance;

    public TextLabel? crystalsText;
    public TextLabel? totalIncomeText;
    public TextLabel? totalPopulationText;
    public SceneObject? mainMenuPanel;
    public SceneObject? achievementPanel;
    public SceneObject? shopPanel;
    public SceneObject? settingsPanel;
    public SceneObject? rewardedAdvertButton;
    public SceneObject? shopButton;
    public SceneObject? worldMapButton;
    public int sceneIndex;
    public Core.GameManager? gameManager;
    public int fingerID = -1;
}
