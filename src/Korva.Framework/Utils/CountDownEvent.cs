namespace Korva.Framework.Utils;

/// <summary>Keys the countdown timer dispatches, with the remaining time as payload.</summary>
public enum CountDownEvent
{
    Complete = 0,
    Update = 1,
}
