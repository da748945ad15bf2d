/*
 * Fixes the mapping rules of ServiceJson in both directions. TryMap returns null when the JSON
 * does not fit the type, leaves certain members at their defaults even when the server sent them,
 * and removes null elements from lists. ToJson writes a record under its field names. The last
 * test also hands a mapped list to the template store, whose compare walks the elements.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Tests.Services.Core;

public sealed class ServiceJsonTests
{
    [Fact]
    public void Date_time_optional_and_untyped_members_are_never_filled_but_nested_records_are()
    {
        var report = ServiceJson.TryMap<HomeworksDTO>("""
            {"status":true,"HomeWorks":[{"Id":3,"Baslik":"Kesirler","KitapId":5,"DersId":8,
              "BasTarihi":"2026-03-05T10:00:00","BasTarihiString":"05.03.2026","CevapAnahtari":"ABC","Tur":2}]}
            """)!;

        var item = Assert.Single(report.HomeWorks!);
        Assert.Equal((3, "Kesirler", "05.03.2026", 2), (item.Id, item.Baslik, item.BasTarihiString, item.Tur));
        // All four were sent, for example KitapId as 5, and must still hold their defaults, while
        // the plain int Id and Tur of the same nested record are filled.
        Assert.Equal(((int?)null, (object?)null, default(DateTime), (object?)null), (item.KitapId, item.DersId, item.BasTarihi, item.CevapAnahtari));
    }

    [Fact]
    public void Writing_uses_fields_only_so_the_older_envelope_keeps_its_wire_names()
    {
        var text = ServiceJson.ToJson(new Korva.Teacher.Optic.OpticForms { Message = "m", Success = true });

        // The aliases status and statusMessage must not appear in the text, null members are
        // written, and the enum goes out as its number.
        Assert.Equal("""{"Data":null,"Message":"m","Success":true,"errorType":0}""", text);
    }

    // Found by fuzzing, minimised: a null element mapped, then threw where the list was used.
    [Fact]
    public void Null_elements_of_a_list_are_dropped_as_the_answer_is_mapped()
    {
        // Of the two elements the null is dropped; the object with an unknown, empty name stays as
        // a record with default values.
        var list = ServiceJson.TryMap<Korva.Teacher.TemplateStore.FMTListServiceDto>("""{"Optikler":[null,{"":true}]}""")!;
        Assert.Single(list.Optikler!);
        var tokens = ServiceJson.TryMap<Korva.Teacher.Services.Session.VimeoTokenListData>(
            """{"status":true,"VimeoTokenList":[null,{"Token":"a","Tur":1},null]}""")!;
        Assert.Equal(["a"], tokens.VimeoTokenList!.Select(t => t.Token));
        // A null in place of the whole list is accepted and stays null, so callers still have to
        // check for it. An object where a list belongs fails the whole mapping instead.
        var homework = ServiceJson.TryMap<HomeworksDTO>("""{"status":true,"HomeWorks":null}""")!;
        Assert.Null(homework.HomeWorks);
        Assert.Null(ServiceJson.TryMap<HomeworksDTO>("""{"status":true,"HomeWorks":{"Id":1}}"""));

        // The compare of the template store walks the mapped list without a null to trip on.
        var folder = Directory.CreateTempSubdirectory("korva-nulls-").FullName;
        try
        {
            var store = new Korva.Teacher.TemplateStore.FmtStore(folder, folder);
            Assert.Empty(store.CompareWithCache(list, "biz"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
