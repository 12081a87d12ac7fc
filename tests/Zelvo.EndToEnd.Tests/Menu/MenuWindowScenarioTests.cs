/*
 * Each test forwards to a scenario inherited from MenuScenarioChecks and only chooses the window
 * through Headless, so a change to a scenario's steps belongs in the base class, not here.
 */
namespace Zelvo.EndToEnd.Tests.Menu;

/// <summary>The same menu scripts in the real window (Xvfb under ./zelvo test).</summary>
public sealed class MenuWindowScenarioTests : MenuScenarioChecks
{
    protected override bool Headless => false;

    [DisplayFact]
    public void A_first_start_installs_filters_uninstalls_shows_hidden_opens_and_returns_and_the_next_start_updates() => FirstStartThenNextStart();

    [DisplayFact]
    public void Cancel_during_a_slow_download_shows_the_red_panel_and_tries_no_further_server() => CancelTriesNoFurtherServer();

    [DisplayFact]
    public void A_first_start_without_connection_shows_the_error_panel() => OfflineFirstStartShowsTheErrorPanel();
}
