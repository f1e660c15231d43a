using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Settings;
using Roadhaul.Runs;
using Roadhaul.State;

namespace Roadhaul.Story;

/// <summary>Steps the story behaviours share: the truck's body, placing at markers, paying coins.</summary>
internal static class StoryKit
{
    public const float Hold = 15f;
    public const float FailHold = 10f;
    public const float ZoneHold = 8f;
    public const float Release = 0.01f;
    public const int LevelPay = 500;

    /// <summary>The physics body of <paramref name="obj"/>; a missing body fails like a missing binding.</summary>
    public static Rigidbody Body(SceneObject obj) =>
        obj.Get<Rigidbody>() ?? throw new InvalidOperationException($"'{obj.Name}' has no physics body.");

    /// <summary>Sets the object's pose to the marker's, then asks its body to move there at the next physics step.</summary>
    public static void PlaceAt(SceneObject obj, SceneObject marker)
    {
        var position = marker.Transform.Position;
        var rotation = marker.Transform.Rotation;
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        var body = Body(obj);
        body.MovePosition(position);
        body.MoveRotation(rotation);
    }

    /// <summary>
    /// Reads the stored integer (missing reads 0), adds <paramref name="amount"/> and stores the sum. The sum
    /// stops at the ends of the integer range instead of wrapping, so a full purse stays full.
    /// </summary>
    public static void Increment(ISettingsStore settings, string key, int amount) =>
        settings.SetInt(key, (int)Math.Clamp((long)settings.GetInt(key, 0) + amount, int.MinValue, int.MaxValue));

    /// <summary>A level's pay is its win: the level's run clock stops and counts the run.</summary>
    public static void PayLevel(Game game)
    {
        Increment(game.Settings, Keys.Coins, LevelPay);
        RunBook.Of(game).Clock?.Win();
    }

    /// <summary>
    /// Runs every step of a sequence, and of the sequences it runs, now, one after another, without their
    /// waits; <paramref name="waited"/> hears each wait that was passed over. A skip uses it so that it
    /// ends where watching ends.
    /// </summary>
    public static void RunToEnd(IEnumerator<Wait> steps, Action<double>? waited = null)
    {
        using var flat = new NestedSteps<Wait>(steps);
        while (flat.MoveNext())
        {
            waited?.Invoke(flat.Current.Seconds);
        }
    }
}
