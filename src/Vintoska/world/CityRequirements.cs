using System.Collections;
using System.Globalization;
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>A city gate on the world map: opens its city once the total population reaches the requirement.</summary>
public sealed class CityRequirements : Behaviour
{
    public const float ResetSeconds = 1.4f;

    /// <summary>
    /// Build-list position handed to LoadScene; the cities stand at 1 to 12.
    /// </summary>
    public int cityIndex;
    public TextLabel? cityNameText;
    public TextLabel? cityRequirementText;
    public string cityName = "";
    public float populationRequirement;

    protected internal override void BeforeFirstFrame()
    {
        if (cityNameText != null) cityNameText.Text = cityName;
        ShowRequirement();
    }

    /// <summary>
    /// The requirement as the figure it was written as: a float holds 33e9 as 32 999 999 488, which
    /// would read "32.99B" and open 512 citizens early. Its shortest decimal is the figure meant.
    /// </summary>
    public double Required =>
        float.IsFinite(populationRequirement)
            ? double.Parse(populationRequirement.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)
            : populationRequirement;

    /// <summary>"Required Population: 33B", or "Unlocked!" once the realm has the citizens.</summary>
    public void ShowRequirement()
    {
        double population = SingleInstance.Live(GameManager.instance)?.totalPopulation ?? 0;
        if (cityRequirementText != null)
            cityRequirementText.Text = population < Required
                ? "Required Population: " + Format.StandardFormatting(Required)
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
        double required = Required;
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
