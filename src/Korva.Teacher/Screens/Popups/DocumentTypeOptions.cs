namespace Korva.Teacher.Screens.Popups;

// A document category option; id 0 is every category.
public class DocumentTypeOptions : DDOptionBase
{
}
