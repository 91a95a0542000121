namespace Torvane.Car;

/// <summary>The car catalogue as data: per model its physics values, curves, wheels, body shape and skins.</summary>
public sealed class CarCatalogueDefinition
{
    public List<CarDefinition> cars = [];
}

public sealed class CarDefinition
{
    public int id;
    public string name = "";
    public string templateName = "";
    public float mass = 1200f;
    public float drag = 0.02f;
    public float angularDrag = 1.5f;

    /// <summary>"all" or "rear": which wheels receive motor and brake torque.</summary>
    public string drive = "all";
    public CarBodyDefinition body = new();
    public CarWheelsDefinition wheels = new();

    /// <summary>Extremum slip, extremum value, asymptote slip, asymptote value, stiffness.</summary>
    public float[] forwardFriction = [0.4f, 1f, 0.8f, 0.5f, 1f];
    public float[] sidewaysFriction = [0.2f, 1f, 0.5f, 0.75f, 1f];

    /// <summary>Curves as (km/h, value) pairs, interpolated linearly.</summary>
    public float[][] motorTorque = [];
    public float[][] turnSpeedAngle = [];
    public float[][] downForce = [];
    public float[][] backwardsMotorTorque = [];
    public float brakeForce = 1500f;
    public float steerSpeed = 0.2f;
    public float boostForce = 20000f;
    public float minRPM = 1000f;
    public float maxRPM = 6000f;
    public float maxRpmAtSpeed = 150f;
    public List<CarSkinDefinition> skins = [];
}

public sealed class CarBodyDefinition
{
    public float length = 3.9f;
    public float width = 1.8f;
    public float height = 0.5f;
    public float noseDrop = 0.1f;
    public float cabinLength = 1.7f;
    public float cabinWidth = 1.4f;
    public float cabinHeight = 0.42f;
    public float cabinOffset = -0.3f;
    public bool spoiler = true;
}

/// <summary>Wheel layout in metres: the suspension tops sit at (±halfTrack, anchorY, frontZ or rearZ) of the car.</summary>
public sealed class CarWheelsDefinition
{
    public float radius = 0.36f;
    public float width = 0.3f;
    public float suspension = 0.22f;
    public float spring = 40000f;
    public float damper = 4200f;
    public float target = 0.5f;
    public float mass = 20f;
    public float frontZ = 1.3f;
    public float rearZ = -1.25f;
    public float halfTrack = 0.8f;
    public float anchorY = 0.36f;
}

public sealed class CarSkinDefinition
{
    public string paint = "#D7263D";
    public string lights = "#FFE9A8";
}
