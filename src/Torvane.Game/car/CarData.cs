using Torvane.Engine;

namespace Torvane.Car;

/// <summary>One entry of the car catalogue.</summary>
public sealed class CarData
{
    public GameObject? carTemplate;
}

/// <summary>The one list of car templates, in the order the garage pages through them.</summary>
public sealed class CarDataCatalogue
{
    /// <summary>Where the content builder registers the catalogue.</summary>
    public const string RESOURCE_PATH = "Cars/CarDataCatalogue";

    public CarData[] cars = [];

    /// <summary>The registered catalogue, or null before the content is built.</summary>
    public static CarDataCatalogue? Load() => Resources.Load<CarDataCatalogue>(RESOURCE_PATH);

    /// <summary>The first entry whose template's controller has the id, or null.</summary>
    public CarData? GetCarByCarId(int carId)
    {
        foreach (var car in cars)
        {
            var template = car?.carTemplate;
            if (template != null && template.GetComponent<PlayerCarControl>() is { } control && control.id == carId)
            {
                return car;
            }
        }

        return null;
    }
}
