namespace Korva.Teacher.Screens.Popups;

/// <summary>A document category option; id 0 is every category.</summary>
public class DocumentTypeOptions : DDOptionBase
{
}
