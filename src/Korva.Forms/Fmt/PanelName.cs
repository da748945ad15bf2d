namespace Korva.Forms.Fmt;

/// <summary>Names of the field panels in use on FMT sheets.</summary>
public enum PanelName
{
    SCOPE = 0,
    USERNAME = 1,
    STUDENTNUMBER = 2,
    TCNO = 3,
    STATE = 4,
    GROUP = 5,
    LANGUAGE = 6,
    SEANCETYPE = 7,
    BOOKLET = 8,
    CLASS = 9,
    CLASSNAME = 10,
    BRANCH = 11,
}
