using System.Collections;
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>A city gate on the world map: opens its city once the total population reaches the requirement.</summary>
public sealed class CityRequirements : Behaviour
{
    public const float ResetSeconds = 1.4f;

    public int cityIndex;
    public TextLabel? cityNameText;
    public TextLabel? cityRequirementText;
    public string cityName = "";
    public float populationRequirement;

    protected internal override void BeforeFirstFrame()
    {
        if (cityNameText != null) cityNameText.Text = cityName;
        double population = SingleInstance.Live(GameManager.instance)?.totalPopulation ?? 0;
        if (cityRequirementText != null)
            cityRequirementText.Text = population < populationRequirement
                ? "Required Population: " + Format.StandardFormatting(populationRequirement)
                : "Unlocked!";
    }

    protected internal override void EachFrame()
    {
        // Released where it went down: a drag across the map that starts on a gate opens nothing.
        if (!Input.Tapped) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var p = Input.PointerPosition;
        if (!Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit)) return;
        if (hit.Object != Owner) return;
        if (Pointer.IsOverUI(0)) return;
        LoadCity();
    }

    /// <summary>Opens the city, or says how many citizens are still missing.</summary>
    public void LoadCity()
    {
        double population = SingleInstance.Live(GameManager.instance)?.totalPopulation ?? 0;
        double required = populationRequirement;
        if (population < required)
        {
            double missing = Math.Round((required - population) * 100.0, MidpointRounding.ToEven) / 100.0;
            var map = SingleInstance.Live(WorldMapManager.instance);
            map?.populationCheckPanel?.SetActive(true);
            if (map?.populationCheckText != null)
                map.populationCheckText.Text = Loc.Tr("You Need") + " " + Format.StandardFormatting(missing) + " "
                    + Loc.Tr("Population to Unlock this City!");
            StartRoutine(ResetPanel());
            return;
        }
        Engine.Current?.LoadScene(cityIndex);
    }

    public IEnumerator ResetPanel()
    {
        yield return new WaitSeconds(ResetSeconds);
        SingleInstance.Live(WorldMapManager.instance)?.populationCheckPanel?.SetActive(false);
    }
}
