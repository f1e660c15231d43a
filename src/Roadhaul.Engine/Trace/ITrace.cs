namespace Roadhaul.Engine.Trace;

/// <summary>Records what the game does, with its game time and frame, for tests and tooling.</summary>
public interface ITrace
{
    void Scene(string name, int index);
    void Setting(string key, int value);
    void Setting(string key, string value);
    void Ad(string op, int? slot = null);
    void Log(string level, string text);
    void Quit();
    void Autoplay(string plan, string result, string? detail);
    void Flush();

    /// <summary>A person pressed a button (by mouse, keyboard or gamepad).</summary>
    void Click(string name, string via)
    {
    }

    /// <summary>Where the player's vehicle is: position, heading (degrees from -Z towards +X), km/h, released.</summary>
    void Vehicle(System.Numerics.Vector3 position, float yaw, float speedKmh, bool released)
    {
    }

    /// <summary>The panels showing after a person's click, by object name.</summary>
    void Panels(IReadOnlyList<string> names)
    {
    }
}

public sealed class NullTrace : ITrace
{
    public static readonly NullTrace Instance = new();

    public void Scene(string name, int index)
    {
    }

    public void Setting(string key, int value)
    {
    }

    public void Setting(string key, string value)
    {
    }

    public void Ad(string op, int? slot = null)
    {
    }

    public void Log(string level, string text)
    {
    }

    public void Quit()
    {
    }

    public void Autoplay(string plan, string result, string? detail)
    {
    }

    public void Flush()
    {
    }
}
