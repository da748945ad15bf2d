/*
 * Holds one entry of VirtualClassModel.classes as plain fields, with its recordings nested in a
 * list.
 */
namespace Korva.Teacher.Services.VirtualClass;

/// <summary>One virtual class event; eventDateTime is filled from eventDate by the request.</summary>
public class VirtualClassItemDTO
{
    public int eventId;
    public int classId;
    public string className = "";
    public string eventName = "";
    public string eventDate = "";
    public string eventHours = "";
    public int eventDuration;
    public int VideoId;
    public string url_path = "";
    public string sco_id = "";
    public int totalVideo;
    public string recordUrl = "";
    public string vimeoId = "";
    /// <summary>
    /// May be null, unlike the text fields, which start empty.
    /// </summary>
    public List<VirtualClassVideoDto>? Videos;
    /// <summary>
    /// Stays at DateTime.MinValue until filled, so sorting on it earlier would be meaningless.
    /// </summary>
    public DateTime eventDateTime;
    public int ZoomSanalSinifTipi;
}
