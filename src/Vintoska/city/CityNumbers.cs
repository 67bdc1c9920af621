namespace Vintoska.City;

/// <summary>Which building array and lists a city uses: 1, 2 or 3 by its id; 0 for an unknown id.</summary>
public static class CityNumbers
{
    public static int Of(string? cityID) => cityID switch
    {
        "HumanCity1" or "OrcCity1" or "UndeadCity1" or "ElvenCity1" => 1,
        "HumanCity2" or "OrcCity2" or "UndeadCity2" or "ElvenCity2" => 2,
        "HumanCity3" or "OrcCity3" or "UndeadCity3" or "ElvenCity3" => 3,
        _ => 0,
    };

}
