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
        Assert.Equal(((int?)null, (object?)null, default(DateTime), (object?)null), (item.KitapId, item.DersId, item.BasTarihi, item.CevapAnahtari));
    }

    [Fact]
    public void Writing_uses_fields_only_so_the_older_envelope_keeps_its_wire_names()
    {
        var text = ServiceJson.ToJson(new Korva.Teacher.Optic.OpticForms { Message = "m", Success = true });

        Assert.Equal("""{"Data":null,"Message":"m","Success":true,"errorType":0}""", text);
    }
}
