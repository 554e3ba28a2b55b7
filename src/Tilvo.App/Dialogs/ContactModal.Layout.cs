/*
 * Builds the contact card once, top to bottom, and fills the widget fields that the dialog's other
 * methods rely on. BuildUI attaches the modal to the card's root and returns that root, with the
 * buttons already wired to Save, Close and Delete.
 */
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>The address it is about, the name input with the reason a name was turned away under it, Delete, and Save and Cancel.</summary>
public sealed partial class ContactModal
{
    /// <summary>
    /// Declared non-null although empty at construction: BuildUI assigns them all before the widget
    /// is handed out.
    /// </summary>
    private Label m_Title = null!;
    private Label m_Address = null!;
    private InputField m_Name = null!;
    private Label m_Problem = null!;
    private Button deleteButton = null!;
    private Button[] m_Buttons = null!;

    private Widget BuildUI()
    {
        var card = DialogCard.Create("ContactModal", 1320);
        m_Title = card.Title(130);
        card.Caption("AddressCaption", Terms.WalletAddress, 280);
        m_Address = card.Value("m_Address", 280 + DetailRows.ValueTop, 130, Theme.SmallSize);
        card.Caption("NameCaption", NameCaption, 520, DialogCard.Padding + 300);
        deleteButton = card.SideButton("deleteButton", DeleteTerm, 500);
        if (deleteButton.Caption is { } caption) caption.Color = Theme.Danger;
        m_Name = card.Input("m_Name", 520 + DetailRows.ValueTop, DialogCard.InputHeight, ContentKind.Standard);
        // The input uses the address book's own length limit, so the two stay in step.
        m_Name.CharacterLimit = AddressBook.MaxNameLength;
        m_Name.SetPlaceholderTerm(NamePlaceholder);
        m_Problem = card.Value("m_Problem", 820, 140, Theme.SmallSize);
        m_Problem.Color = Theme.Danger;
        // The order matters: Show captions slot 0 as Save and slot 1 as Cancel, matching the
        // listeners below.
        m_Buttons = card.ButtonRow(2);
        card.Root.AddBehaviour(this);
        m_Buttons[0].AddListener(Save);
        m_Buttons[1].AddListener(Close);
        deleteButton.AddListener(Delete);
        return card.Root;
    }
}
