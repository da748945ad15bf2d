using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Content;

/// <summary>One document: its title, description, record date and file-type icon; a tap opens it in the browser.</summary>
public sealed class DocumentListItem : View
{
    private static readonly Dictionary<string, DocumentMimeType> TypesByName =
        Enum.GetValues<DocumentMimeType>().ToDictionary(type => type.ToString(), StringComparer.Ordinal);

    public Text nameTxt = null!;
    public Text descriptionTxt = null!;
    public Text dateTimeTxt = null!;
    public FileTypeIcon iconState = null!;
    public Button itemBtn = null!;

    private DocumentItemDTO? _itemData;

    public DocumentItemDTO? ItemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            nameTxt.Value = value?.EtkinlikAdi ?? "";
            descriptionTxt.Value = value?.Aciklama ?? "";
            // As the server wrote it, also when it is not a date.
            dateTimeTxt.Value = value?.KayitTarihiString ?? "";
            iconState.State = (int)MimeTypeOf(value?.DosyaUzanti);
        }
    }

    public override void OnRegister() => itemBtn.OnClick.AddListener(OnClick_Item);

    /// <summary>The file type named by an extension: every "." removed, lower case, then the member of that exact name.</summary>
    public static DocumentMimeType MimeTypeOf(string? extension)
    {
        var name = (extension ?? "").Replace(".", "", StringComparison.Ordinal).ToLowerInvariant();
        return TypesByName.TryGetValue(name, out var type) && type != DocumentMimeType.None ? type : DocumentMimeType.None;
    }

    // The service's document link carries the session; it is opened as it is.
    public void OnClick_Item()
    {
        if (_itemData is { } item && AppServices.ServiceManager is { } service)
            BrowserLink.Open(App, service.LoginDocList(item));
    }
}
