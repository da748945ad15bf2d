/*
 * Keeps the scanned test's argument from the moment the popup is shown until a button is tapped.
 * OnCreate wires the buttons and OnShowBefore stores the argument, or null if it has another type.
 * An accepted choice opens its menu additively with that same object and then closes the popup.
 */
using Korva.Engine.Controls;
using Korva.Forms.Qr;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.CodeReader;

/// <summary>What to do with a scanned test: give it as homework, or read the students' sheets now.</summary>
public sealed class SelectQRActionPopup : PopupBase
{
    public const string TrialNotSupportedMessage = "Denemeler için bu uygulamadan işlem gerçekleştiremezsiniz.";

    public Button closeBtn = null!;
    public Button homeworkBtn = null!;
    public Button readNowBtn = null!;

    public AssignHomeworkMenuArg? args;

    protected override void OnCreate()
    {
        base.OnCreate();
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        homeworkBtn.OnClick.AddListener(OnClick_HomeworkBtn);
        readNowBtn.OnClick.AddListener(OnClick_ReadNowBtn);
    }

    public override void OnShowBefore(object? e)
    {
        args = e as AssignHomeworkMenuArg;
        base.OnShowBefore(new PopupArg { showBg = true, activeBg = true });
    }

    public void OnClick_HomeworkBtn()
    {
        MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive, args);
        CloseForce();
    }

    public void OnClick_ReadNowBtn()
    {
        var qr = new BaseQr(args?.qr);
        // An IsTest of null is refused just like false. The early return leaves the popup open, so
        // the homework button can still be used after the notice.
        if (args is null || !qr.IsValidQr || qr.IsTest != true)
        {
            MenuManager.OpenNotify(AppNotificationType.TopAlign, TrialNotSupportedMessage, true);
            return;
        }
        args.asExam = true;
        MenuManager.OpenMenu(AppMenu.AssignExamMenu, MenuMode.Additive, args);
        CloseForce();
    }
}
