using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Screens.Lesson;

/// <summary>
/// What the four tabs share: a pooled list, one answer event listened to only while the tab shows (hiding
/// the tab drops it, so each selection registers afresh), and the request sent when a lesson is given.
/// </summary>
public abstract class BaseLessonTabContent : View, ILessonTabContent
{
    public const int InitialRows = 2;

    // Filled by the template.
    public Template listItemTemplate = null!;
    public Node listItemContainer = null!;
    public ScrollList? listScroll;

    protected ObjectPool? _itemPool;
    protected TeacherLesson? _lessonData;

    /// <summary>The rows made so far, shown or hidden.</summary>
    public IReadOnlyList<Node> Rows => _itemPool?.PooledObjects ?? [];

    /// <summary>The event key of the tab's answer.</summary>
    protected abstract string EventKey { get; }

    /// <summary>The tab's handler of its answer.</summary>
    protected abstract Action<ObserverParam> Handler { get; }

    public virtual void SetData(TeacherLesson? lesson)
    {
        _lessonData = lesson;
        if (lesson is null)
        {
            Hide();
            return;
        }
        if (DispatchManager.Instance is { } dispatcher)
        {
            dispatcher.RemoveListener(this, EventKey, Handler);
            dispatcher.AddListener(this, EventKey, Handler);
        }
        if (_itemPool is null)
            _itemPool = new ObjectPool(listItemTemplate, listItemContainer, InitialRows, InitialRows, willGrow: true);
        else
            _itemPool.HideAllObjects();
        Node.SetActive(true);
        ScrollToTop();
        if (AppServices.ServiceManager is { } service)
            Request(service, lesson);
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>Sends the tab's request for <paramref name="lesson"/>.</summary>
    protected abstract void Request(WebServiceManager service, TeacherLesson lesson);

    /// <summary>A pooled row's view of type <typeparamref name="T"/>, shown.</summary>
    protected T? NextRow<T>() where T : Component => _itemPool?.GetObject()?.GetComponent<T>();

    protected void ScrollToTop()
    {
        listScroll?.StopMovement();
        if (listScroll != null)
            listScroll.VerticalNormalizedPosition = 1;
    }
}
