/*
 * Holds a fixed, ordered catalogue of ways to make test sheets, each pairing a marking style with
 * a camera factory or with no camera. The list is built once, when the class is initialised, by
 * four small helpers, one per camera type, and by direct constructor calls where an entry fits
 * none of them. Building it creates no camera: an entry keeps a function that makes a new one for
 * each sheet's seed. Find, Default and Names all read this one list, so its order and its names
 * matter to callers.
 */
using Korva.Sheets.Pages.Hand;
using Korva.Sheets.Pages.Pen;
using Korva.Sheets.Pages;
using Korva.Sheets.Photo;

namespace Korva.Sheets.Output;

/// <summary>
/// The sheet kit's named profiles: each one hard in one way a classroom is, plus mixes of everything on four differently
/// built cameras (<see cref="PagePhotographer"/>, <see cref="PhoneCamera"/>, <see cref="Photo.Webcam"/> with its own pen and <see cref="Photo.ClassroomPhone"/> with its own hand), so that a reader is not tuned to one
/// camera's habits.
/// </summary>
public static class SheetProfiles
{
    /// <summary>
    /// Base settings that the Desk entries vary through "with", so a value an entry leaves out
    /// keeps its default. Being computed on each read, it does not depend on static initialisation
    /// order; as a stored property declared below All it would still be null while All is built.
    /// </summary>
    private static PhotoSettings Photo => PhotoSettings.Default;

    /// <summary>
    /// The first entry must stay the default one, because Default takes it by position. Names must
    /// differ by more than case, since Find ignores case and returns the first match, which would
    /// hide a later twin. An entry with a null camera yields the printed page unfilmed. As an
    /// example of an override, "turned" replaces only the rotation limit and the two coverage
    /// bounds, and its blur, noise and desk tones remain those of Photo.
    /// </summary>
    public static IReadOnlyList<SheetProfile> All { get; } =
    [
        Desk("default", "a phone over a sheet on a light desk, the students' pencils as they are", Photo),
        new("flat", "the printed page itself, no camera: only the pencil marks are hard", MarkHabits.Classroom, null),
        Desk("clean", "an upright page, no blur, noise or compression", PhotoSettings.Clean),
        Desk("dark-desk", "desks from mid grey to black", Photo with { MinDeskTone = 0, MaxDeskTone = 120, DeskGrain = 6 }),
        Desk("white-desk", "a white desk: the paper's edge all but gone", Photo with { MinDeskTone = 228, MaxDeskTone = 255, DeskGrain = 3 }),
        Desk("turned", "the sheet turned any way in the frame", Photo with { MaxRotationDegrees = 180, MinCoverage = 0.75, MaxCoverage = 0.9 }),
        Desk("tilted", "the phone tilted up to about 25 degrees: the far edge a sixth shorter", Photo with { MaxTilt = 0.15, MaxRotationDegrees = 10 }),
        Desk("blurred", "out of focus, blur sigma 1.0 to 1.6", Photo with { MinBlur = 1.0, MaxBlur = 1.6 }),
        Desk("sharpened", "a phone's strong sharpening over noise and compression", Photo with { MinSharpen = 0.8, MaxSharpen = 2.0, Noise = 5, JpegQuality = 70 }),
        new("erasures", "every sheet rubbed out and corrected: residue up to a quarter of a mark, light fills from a third",
            MarkHabits.Erasures, seed => new PagePhotographer(Photo, seed)),
        Desk("small-far", "the sheet 50 to 70% of the frame's height, off centre, tilted and a little soft: far timing marks 2 to 3 px with 1 to 2 px gaps",
            Photo with { MinCoverage = 0.5, MaxCoverage = 0.7, MaxOffset = 0.12, MaxTilt = 0.15, MaxBlur = 1.0 }),
        Desk("uneven-light", "strong fall-off of light, dark soft shadows and a sharp-edged shadow across the sheet",
            Photo with { LightGradient = 0.55, ShadowStrength = 0.55, HardShadowChance = 0.85, HardShadowDepth = 0.45 }),
        Desk("classroom", "everything at once on the first camera: any desk, any turn, tilt, size, blur, sharpening and light",
            Photo with
            {
                MinDeskTone = 0, MaxDeskTone = 255, MaxRotationDegrees = 180, MaxTilt = 0.15, MinCoverage = 0.55, MaxCoverage = 0.9,
                MaxOffset = 0.1, MinBlur = 0.4, MaxBlur = 1.6, MaxSharpen = 1.5, LightGradient = 0.45, ShadowStrength = 0.45,
                HardShadowChance = 0.3, Noise = 4.5,
            }),
        Phone("phone-upright", "the second camera held over the sheet: a phone photo, little tilt or turn, any desk but the darkest",
            PhoneCameraSettings.Default with
            {
                MaxTiltDegrees = 10, MaxRollDegrees = 6, MinCoverage = 0.75, MinDeskLevel = 0.25, MaxDeskLevel = 0.85, ShadowChance = 0.2,
                MaxBlur = 1.0, MaxCurl = 0.006,
            }),
        Phone("phone", "everything at once on the second camera: any desk, any turn, tilts to 25 degrees, 55-90% of the frame, a bowed sheet, lens, lamp and hand shadow, blur, sensor noise, sharpening",
            PhoneCameraSettings.Default),
        Webcam("webcam", "a third camera and pen, built apart: a classroom webcam over a held sheet, ballpoints, ticks, crosses and light fills beside pencil",
            WebcamSettings.Ordinary, PenHabits.Class),
        Webcam("webcam-hard", "the webcam at its worst: any turn, tilts to 25 degrees, 55-90% of the frame at low resolution, curl, creases, a finger, patterned desks, flicker, skew, blocks; a careless class's marks",
            WebcamSettings.Hard, PenHabits.Careless),
        PhoneOverDesk("classroom-phone", "a fourth camera and hand, built apart: a phone's merged burst over a desk, tone mapped, denoised and sharpened, under a lamp's cast; mechanical and soft pencils and blue ballpoints",
            ClassroomPhoneSettings.Ordinary, HandHabits.Class),
        new("hand-flat", "the fourth model's careless hand on the printed page itself, no camera: only the marks are hard", MarkHabits.Classroom, null)
        {
            Hand = HandHabits.Careless,
        },
        PhoneOverDesk("classroom-phone-hard", "the classroom phone at its worst: any turn, tilts to 25 degrees, 55-90% of the frame down to 800 x 600, a bent or lifted page, a moving hand's ghost, shadows, gloss, halos; a careless class's marks",
            ClassroomPhoneSettings.Hard, HandHabits.Careless),
    ];

    /// <summary>The profile of that name, or none.</summary>
    public static SheetProfile? Find(string name) => All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Taken by position, not by name: putting another entry first in All changes what this
    /// returns.
    /// </summary>
    public static SheetProfile Default => All[0];

    /// <summary>
    /// Joined in list order, so the text starts "default, flat, clean".
    /// </summary>
    public static string Names => string.Join(", ", All.Select(p => p.Name));

    /// <summary>
    /// Marks with the classroom pencil habits, as Desk does, but films with PhoneCamera. The lambda
    /// captures the settings and builds a separate camera on each call, so sheets share no camera
    /// object.
    /// </summary>
    private static SheetProfile Phone(string name, string summary, PhoneCameraSettings settings) =>
        new(name, summary, MarkHabits.Classroom, seed => new PhoneCamera(settings, seed));

    /// <summary>
    /// Setting Pen makes SheetBatch mark FMT and classic sheets with the pen model before it looks
    /// at the habits. The classroom habits passed here still count for marked forms, which have no
    /// pen branch and get their pencil from them in MakeVarsel.
    /// </summary>
    private static SheetProfile Webcam(string name, string summary, WebcamSettings settings, PenHabits pen) =>
        new(name, summary, MarkHabits.Classroom, seed => new Webcam(settings, seed)) { Pen = pen };

    /// <summary>
    /// Setting Hand sends all three sheet families to the hand model, which SheetBatch tests before
    /// Pen and Habits. The classroom habits only fill the required constructor argument and do not
    /// affect the marks SheetBatch makes.
    /// </summary>
    private static SheetProfile PhoneOverDesk(string name, string summary, ClassroomPhoneSettings settings, HandHabits hand) =>
        new(name, summary, MarkHabits.Classroom, seed => new ClassroomPhone(settings, seed)) { Hand = hand };

    /// <summary>
    /// Fixes the habits to the classroom ones, so entries made here differ in camera settings
    /// alone. That is why "erasures", which needs other habits with the same camera type, calls the
    /// constructor itself.
    /// </summary>
    private static SheetProfile Desk(string name, string summary, PhotoSettings settings) =>
        new(name, summary, MarkHabits.Classroom, seed => new PagePhotographer(settings, seed));
}
