/*
 * Lists device choices as plain values, not flags: both is 2.
 */
namespace Korva.Teacher.Platform;

#pragma warning disable IDE1006 // the name is part of the stored configuration format
public enum iosTargetDevice
#pragma warning restore IDE1006
{
    iPhoneOnly = 0,
    iPadOnly = 1,
    iPhoneAndiPad = 2,
}
