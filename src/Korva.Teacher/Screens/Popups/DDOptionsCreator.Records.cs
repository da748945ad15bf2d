/*
 * Turns service records into drop-down options, each with an id, a position and a text, and some
 * with further data from the record. The public builders make a list, mostly through Distinct, and
 * pass it to Fill, which replaces the drop-down's options. Fill leaves the drop-down's value and
 * CurrentOption as they were, so the shown choice changes only after Select or RefreshShownValue.
 */
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Screens.Popups;

/// <summary>The option lists built from the service's records: question pool, documents, homework, units, barcode books.</summary>
public static partial class DDOptionsCreator
{
    /// <summary>
    /// Distinct starts its positions at 1 here because WithAll then puts the all option at position
    /// 0.
    /// </summary>
    public static void CreateQuestionPoolClassOptions(AppDropDown dd, QuestionPoolDTO pool) =>
        Fill(dd, WithAll(Distinct(pool.SoruHavuzuTestList, item => item.SeviyeId, item => item.SeviyeAdi, 1)));

    public static void CreateQuestionPoolLessonOptions(AppDropDown dd, QuestionPoolDTO pool) =>
        Fill(dd, WithAll(Distinct(pool.SoruHavuzuTestList, item => item.DersId, item => item.DersAdi, 1)));

    public static void CreateDocumentTypeOptions(AppDropDown dd, DocumentsDTO documents)
    {
        var options = new List<IDDOption> { new DocumentTypeOptions { id = 0, index = 0, text = LanguageManager.GetText("Filter_All") } };
        // The position is the count before the add, so the first category gets 1, after the all
        // option; null categories leave that option alone.
        foreach (var category in documents.EtkinlikKategoriler ?? [])
            options.Add(new DocumentTypeOptions { id = category.Id, index = options.Count, text = category.KategoriAdi });
        Fill(dd, options);
    }

    /// <summary>
    /// There is no all option in this list, so positions start at 0 and the first class is a real
    /// choice.
    /// </summary>
    public static void CreateDocumentClassOptions(AppDropDown dd, DocumentsDTO documents) =>
        Fill(dd, Distinct(documents.SubeDersEtkinlikler, item => item.SinifId, item => item.SinifAdi, 0,
            (id, index, text) => new DocumentClassBranchOption { id = id, index = index, text = text }));

    /// <summary>
    /// Only records of the given class are kept before the branches are made distinct; a class
    /// without records gives an empty list.
    /// </summary>
    public static void CreateDocumentClassBranchOptions(AppDropDown dd, int classId, DocumentsDTO documents) =>
        Fill(dd, Distinct(documents.SubeDersEtkinlikler?.Where(item => item.SinifId == classId), item => item.SubeId,
            item => item.SubeAdi, 0, (id, index, text) => new DocumentClassBranchOption { id = id, index = index, text = text }));

    // Classes are told apart by name; an option's id is its position.
    public static void CreateHomeworkClassOptions(AppDropDown dd, List<HomeworkItemDto> homeworks)
    {
        var options = new List<IDDOption> { AllOption() };
        // With names A, B, A the options are all (0), A (1) and B (2), so an id here holds only
        // for this list and is no record id.
        foreach (var name in homeworks.Select(h => h.SubeAdi).Distinct())
            options.Add(new DDOptionBase { id = options.Count, index = options.Count, text = name });
        Fill(dd, options);
    }

    public static void CreateHomeworkTypeOptions(AppDropDown dd, List<HomeworkItemDto> homeworks) =>
        Fill(dd, WithAll(Distinct(homeworks, h => h.Tur, h => ExamTypeDto.GetExamTypeName(h.Tur), 1)));

    /// <summary>
    /// Each unit becomes one option with its materials carried along, and repeated ids are not
    /// merged; null units give an empty list.
    /// </summary>
    public static void CreateUnitsOptions(AppDropDown dd, SubjectsDTO subjects) =>
        Fill(dd, (subjects.Units ?? []).Select((unit, i) =>
            (IDDOption)new UnitOption { id = unit.unitId, index = i, text = unit.unitName, materials = unit.materials }).ToList());

    public static void CreateBarcodeBookOptions(AppDropDown dd, BarcodeExamServiceDTO books) =>
        Fill(dd, (books.BarkodKitaplar ?? []).Select((book, i) =>
            (IDDOption)new BarcodeMenuOptions { id = book.Id, index = i, text = book.KitapAdi, examList = book.BarkodKitapTestler }).ToList());

    private static void Fill(AppDropDown dd, List<IDDOption> options)
    {
        dd.ClearOptions();
        // The options are copied into the drop-down's own list, so code that already holds that
        // list sees the new ones.
        dd.options.AddRange(options);
    }

    private static List<IDDOption> WithAll(List<IDDOption> options)
    {
        options.Insert(0, AllOption());
        return options;
    }

    // One option per distinct id, in order of first appearance, named after that first record.
    private static List<IDDOption> Distinct<T>(IEnumerable<T>? records, Func<T, int> id, Func<T, string> text, int firstIndex,
        Func<int, int, string, IDDOption>? make = null)
    {
        make ??= (optionId, index, name) => new DDOptionBase { id = optionId, index = index, text = name };
        var options = new List<IDDOption>();
        var seen = new HashSet<int>();
        foreach (var record in records ?? [])
        {
            // Add is false for an id already seen. With firstIndex 1, the ids 5, 5, 9 give id 5 at
            // position 1 and id 9 at position 2, without a gap for the repeat.
            if (seen.Add(id(record)))
                options.Add(make(id(record), firstIndex + options.Count, text(record)));
        }
        return options;
    }
}
