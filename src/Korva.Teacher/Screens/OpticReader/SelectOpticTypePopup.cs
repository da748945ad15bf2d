/*
 * Turns the choice of a sheet kind into an OpticSystem value and opens the code reader menu with
 * it. Both kind buttons go through OpenCodeReader, and the button fields must be filled before
 * OnCreate ties them to their handlers.
 */
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>Asks which kind of answer sheet is read before the code reader opens.</summary>
public sealed class SelectOpticTypePopup : PopupBase
{
    public Button closeBtn = null!;
    public Button qrFormBtn = null!;
    public Button varselFormBtn = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        closeBtn.OnClick.AddListener(OnClick_CloseBtn);
        qrFormBtn.OnClick.AddListener(OnClick_QrFormBtn);
        varselFormBtn.OnClick.AddListener(OnClick_VarselFormBtn);
    }

    /// <summary>
    /// The caller's argument is dropped, and the base gets one made here that asks for the
    /// background.
    /// </summary>
    public override void OnShowBefore(object? e) => base.OnShowBefore(new PopupArg { showBg = true, activeBg = true });

    public void OnClick_QrFormBtn() => OpenCodeReader(OpticSystem.Fmt_Classic);

    public void OnClick_VarselFormBtn() => OpenCodeReader(OpticSystem.Varsel);

    private void OpenCodeReader(OpticSystem system)
    {
        CloseForce();
        MenuManager.OpenMenu(AppMenu.CodeReadMenu, MenuMode.Additive, new CodeReadParam { opticSystem = system });
    }
}
