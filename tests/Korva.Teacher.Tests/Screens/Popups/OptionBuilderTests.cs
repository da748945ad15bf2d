/*
 * Checks how DDOptionsCreator turns service records into drop-down options, comparing id, index
 * and text in order. The constructor assembles one drop-down by hand, and the tests call several
 * creators on it in a row, which works because each call replaces the list. Filter lists start
 * with "Tümü" at id 0, so their records begin at index 1. Document grades and classes, units and
 * books have no such entry and begin at index 0.
 */
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Tests.Screens.Popups;

/// <summary>Option lists built from the service's records.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class OptionBuilderTests : IDisposable
{
    private readonly ScreenHost _f = new();
    private readonly AppDropDown _dd;

    public OptionBuilderTests()
    {
        var node = new Node("DropDown");
        node.AddComponent<Button>();
        _dd = node.AddComponent<AppDropDown>();
        _dd.placeholder = node.AddChild("Placeholder").AddComponent<Text>();
        _dd.text = node.AddChild("Text").AddComponent<Text>();
        _f.App.Root.AddChild(node);
        // A leftover option that the first creator call must remove. If a creator only appended,
        // this entry would come first and the comparison would fail.
        _dd.options.Add(new DDOptionBase { text = "eski" });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tuples compare by value, so a whole list can be checked at once, order included.
    /// </summary>
    private List<(int, int, string)> Shown() => _dd.options.Select(o => (o.id, o.index, o.text)).ToList();

    [Fact]
    public void Question_pool_grades_and_lessons_come_once_each_in_order_of_first_appearance_after_all()
    {
        // Grade 8 and lesson 11 each appear twice under different names. Records are matched by id
        // and the first name wins, so "Sekiz" and "Mat." must not show up.
        var pool = new QuestionPoolDTO
        {
            SoruHavuzuTestList =
            [
                new() { SeviyeId = 8, SeviyeAdi = "8. Sınıf", DersId = 11, DersAdi = "Matematik" },
                new() { SeviyeId = 7, SeviyeAdi = "7. Sınıf", DersId = 11, DersAdi = "Mat." },
                new() { SeviyeId = 8, SeviyeAdi = "Sekiz", DersId = 12, DersAdi = "Fen" },
            ],
        };

        DDOptionsCreator.CreateQuestionPoolClassOptions(_dd, pool);
        Assert.Equal([(0, 0, "Tümü"), (8, 1, "8. Sınıf"), (7, 2, "7. Sınıf")], Shown());

        DDOptionsCreator.CreateQuestionPoolLessonOptions(_dd, pool);
        Assert.Equal([(0, 0, "Tümü"), (11, 1, "Matematik"), (12, 2, "Fen")], Shown());

        // A pool without a test list still gives the "Tümü" option instead of failing.
        DDOptionsCreator.CreateQuestionPoolLessonOptions(_dd, new QuestionPoolDTO());
        Assert.Equal([(0, 0, "Tümü")], Shown());
    }

    [Fact]
    public void Document_options_are_categories_after_all_then_grades_and_the_classes_of_one_grade()
    {
        // The ids are out of numeric order on purpose: 4 before 2 and 8 before 7 show that the
        // records' order is kept and nothing is sorted.
        var documents = new DocumentsDTO
        {
            EtkinlikKategoriler = [new() { Id = 4, KategoriAdi = "Ödev" }, new() { Id = 2, KategoriAdi = "Sunum" }],
            SubeDersEtkinlikler =
            [
                new() { SinifId = 8, SinifAdi = "8. Sınıf", SubeId = 801, SubeAdi = "8-A" },
                new() { SinifId = 7, SinifAdi = "7. Sınıf", SubeId = 701, SubeAdi = "7-A" },
                new() { SinifId = 8, SinifAdi = "8. Sınıf", SubeId = 802, SubeAdi = "8-B" },
                new() { SinifId = 8, SinifAdi = "8. Sınıf", SubeId = 801, SubeAdi = "8-A" },
            ],
        };

        DDOptionsCreator.CreateDocumentTypeOptions(_dd, documents);
        Assert.Equal([(0, 0, "Tümü"), (4, 1, "Ödev"), (2, 2, "Sunum")], Shown());
        Assert.All(_dd.options, o => Assert.IsType<DocumentTypeOptions>(o));

        DDOptionsCreator.CreateDocumentClassOptions(_dd, documents);
        Assert.Equal([(8, 0, "8. Sınıf"), (7, 1, "7. Sınıf")], Shown());
        Assert.All(_dd.options, o => Assert.IsType<DocumentClassBranchOption>(o));

        // Of the four records, 701 belongs to grade 7 and is left out, and the second 801 is a
        // repeat, which leaves 801 and 802.
        DDOptionsCreator.CreateDocumentClassBranchOptions(_dd, 8, documents);
        Assert.Equal([(801, 0, "8-A"), (802, 1, "8-B")], Shown());
    }

    [Fact]
    public void Homework_classes_are_told_apart_by_name_and_types_by_number()
    {
        // Only name and type are set here, so a class has no id of its own to take over. Its
        // option gets its position as id: 1 for "9-A" and 2 for "9-B".
        List<HomeworkItemDto> homeworks =
        [
            new() { SubeAdi = "9-A", Tur = 2 }, new() { SubeAdi = "9-B", Tur = 7 }, new() { SubeAdi = "9-A", Tur = 6 },
            new() { SubeAdi = "9-B", Tur = 2 },
        ];

        DDOptionsCreator.CreateHomeworkClassOptions(_dd, homeworks);
        Assert.Equal([(0, 0, "Tümü"), (1, 1, "9-A"), (2, 2, "9-B")], Shown());

        DDOptionsCreator.CreateHomeworkTypeOptions(_dd, homeworks);
        // Types are told apart by Tur and not by their text, so 2 and 7 stay two options although
        // both read "Kitap Testi".
        Assert.Equal([(0, 0, "Tümü"), (2, 1, "Kitap Testi"), (7, 2, "Kitap Testi"), (6, 3, "PDF Testi")], Shown());
    }

    [Fact]
    public void Units_and_books_carry_their_materials_and_tests_without_an_all_option()
    {
        List<MaterialDTO> materials = [new() { name = "Kesirler" }];
        List<BarcodeBookExamDTO> tests = [new() { TestAdi = "Deneme 1" }];

        DDOptionsCreator.CreateUnitsOptions(_dd, new SubjectsDTO { Units = [new() { unitId = 3, unitName = "Sayılar", materials = materials }] });
        Assert.Equal([(3, 0, "Sayılar")], Shown());
        // The option must carry the service's own list and not a copy, hence Same. The concrete
        // type is checked first because materials is read from UnitOption.
        Assert.Same(materials, Assert.IsType<UnitOption>(_dd.options[0]).materials);

        DDOptionsCreator.CreateBarcodeBookOptions(_dd, new BarcodeExamServiceDTO
        {
            BarkodKitaplar = [new() { Id = 5, KitapAdi = "Soru Bankası", BarkodKitapTestler = tests }, new() { Id = 6, KitapAdi = "Deneme Kitabı" }],
        });
        Assert.Equal([(5, 0, "Soru Bankası"), (6, 1, "Deneme Kitabı")], Shown());
        Assert.Same(tests, Assert.IsType<BarcodeMenuOptions>(_dd.options[0]).examList);
    }
}
