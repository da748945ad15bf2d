using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Popups;

/// <summary>A grade or class option of the documents screen.</summary>
public class DocumentClassBranchOption : DDOptionBase
{
    public List<DocumentItemDTO> Etkinlikler = [];
}
