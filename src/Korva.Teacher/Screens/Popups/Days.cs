namespace Korva.Teacher.Screens.Popups;

/// <summary>Weekdays, Sunday first; the member names are the localization keys of the weekday names.</summary>
public enum Days
{
    Sunday = 0,
    Monday = 1,
    Tuesday = 2,
    Wednesday = 3,
    Thursday = 4,
    Friday = 5,
    Saturday = 6,
}
