using Crumbhold.Engine;

namespace Crumbhold;

// The hub's ticket button and the ticket panel it opens.
public partial class UIChoicePage
{
    public const string TICKETS_BUTTON = "Tickets";

    public Button? TicketsButton;
    public MixModeTips? MixModeTips;

    private void SetupTickets()
    {
        Bind(TicketsButton, OnClickTickets);
        MixModeTips?.BindButtons();
    }

    public void OnClickTickets() => MixModeTips?.Show(this);
}
