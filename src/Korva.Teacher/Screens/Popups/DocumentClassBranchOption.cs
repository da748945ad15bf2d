using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Popups;

// A grade or class option of the documents screen.
public class DocumentClassBranchOption : DDOptionBase
{
    public List<DocumentItemDTO> Etkinlikler = [];
}
