/*
 * Holds the command scripts that drive the menu, one command per line, as constants that the
 * scenario checks write to a file and hand to the app. Taps and typing are followed by a wait, or
 * a wait for a log line, before the next expectation, because the menu needs time to react.
 * FirstStart has to run before NextStart on the same data folder, since the latter expects
 * Anotaciones to be installed at an older version. Cancel and Offline build on no earlier script.
 * Screenshot names used here are the ones the picture checks load, so both must change together.
 */
namespace Zelvo.EndToEnd.Tests.Menu;

/// <summary>
/// The menu scenarios as a user plays them, chained where one leads to the next. The same scripts run headless and
/// in the window; what they leave (files, logs, screenshots) is checked by <see cref="MenuScenarioChecks"/>.
/// </summary>
internal static class MenuScripts
{
    /// <summary>
    /// Parent of the catalogue's buttons, each addressed as "Btn (name)" with the displayed name,
    /// accents included, and with "Uninstall" and "Update" as children. Filtering shows in whether
    /// a button is active. Typing "  Año" must keep Anotaciones and hide Bosque Mágico, so leading
    /// blanks, case and the tilde may not count; "ar", typed once hidden entries are shown, must
    /// find Arte Urbano and drop Anotaciones.
    /// </summary>
    private const string List = "scene:/Canvas/List/Viewport/Content";
    /// <summary>
    /// One panel serves asking, progress, success, errors and uninstalling, and its "Question" text
    /// tells which state it is in. The buttons change their meaning with it: "Btn2" reads
    /// "Descargar" for Anotaciones, "Descargar (Media)" for Ciudad Nocturna, "Abrir" after a
    /// download and "Comprobar" when space is short, while "Close" turns from "Cancelar" into
    /// "Cerrar". That is why the scripts check texts and labels around their taps: a tap by path
    /// alone could trigger a different action than the one intended.
    /// </summary>
    private const string Message = "scene:/Canvas/Message";
    /// <summary>
    /// Part of the submenu that the script expects to be active once the code was entered. "Mostrar
    /// ocultos" must reveal Arte Urbano but still not Museo Antiguo. "DownloadAll" is followed by
    /// four identical log waits, one for each experience not installed at that point: Anotaciones,
    /// Bosque Mágico, Mi Cuento and Arte Urbano. An added catalogue entry would change that number,
    /// along with the registration count in the checks. NextStart expects Arte Urbano to be hidden
    /// again, although it was installed.
    /// </summary>
    private const string Master = "scene:/Canvas/Submenu/Card/Master";

    /// <summary>
    /// Used on both sides: the checks write it to the settings file given to the first run, and
    /// FirstStart types it into the submenu, so app and script agree by sharing this one value. It
    /// must stay a compile-time constant, because FirstStart is itself a constant and may only
    /// interpolate constant strings. The other scripts never enter a code, and their runs get no
    /// such settings file.
    /// </summary>
    public const string MasterCode = "4321";

    /// <summary>
    /// A first start: the message scene over the menu, the finder, a plain and a reduced zipped install, an uninstall,
    /// master mode with the hidden entry, download of everything, then the installed-only list scrolled, a landscape
    /// experience opened and the way back.
    /// </summary>
    public const string FirstStart = $$"""
        wait-log "[ZelvoARMenu]-[Status Loaded" 30
        wait 1
        expect-active "scene:/Canvas/Card/Close" true
        screenshot message.png
        tap "scene:/Canvas/Card/Close"
        wait 1
        expect-active "{{List}}/Btn (Anotaciones)" true
        expect-active "{{List}}/Btn (Arte Urbano)" false
        expect-active "{{List}}/Btn (Museo Antiguo)" false
        screenshot menu.png

        type "scene:/Canvas/Toolbar/Finder" "  Año"
        wait 0.2
        expect-active "{{List}}/Btn (Anotaciones)" true
        expect-active "{{List}}/Btn (Bosque Mágico)" false
        expect-active "{{List}}/Btn (Ciudad Nocturna)" false
        tap "scene:/Canvas/Toolbar/Finder/Clear"
        wait 0.2
        expect-text "scene:/Canvas/Toolbar/Finder" ""
        expect-active "{{List}}/Btn (Bosque Mágico)" true

        tap "{{List}}/Btn (Anotaciones)"
        wait 1
        expect-text "{{Message}}/Question" "¿Quieres descargar?"
        expect-text "{{Message}}/Buttons/Btn2/Label" "Descargar"
        screenshot blue.png
        tap "{{Message}}/Buttons/Btn2"
        wait-log "[AppHTTP]-[Descarga Registrada (Anotaciones)]" 20
        expect-text "{{Message}}/Question" "¡Descarga completada!"
        expect-text "{{Message}}/Buttons/Btn2/Label" "Abrir"
        wait 1
        screenshot purple.png
        expect-active "{{List}}/Btn (Anotaciones)/Uninstall" true
        tap "{{Message}}/Buttons/Close"
        wait 1
        screenshot installed.png

        tap "{{List}}/Btn (Ciudad Nocturna)"
        wait 1
        expect-text "{{Message}}/Buttons/Btn1/Label" "Descargar"
        expect-text "{{Message}}/Buttons/Btn2/Label" "Descargar (Media)"
        tap "{{Message}}/Buttons/Btn2"
        wait-log "[AppHTTP]-[Descarga Registrada (Ciudad Nocturna)]" 20
        expect-text "{{Message}}/Question" "¡Descarga completada!"
        tap "{{Message}}/Buttons/Close"
        wait 1

        tap "{{List}}/Btn (Anotaciones)/Uninstall"
        wait 1
        expect-text "{{Message}}/Question" "¿Quieres desinstalar?"
        expect-active "{{Message}}/LowInfo" false
        screenshot red.png
        tap "{{Message}}/Buttons/Btn2"
        wait-log "[AppHTTP]-[Desinstalación Registrada (Anotaciones)]" 20
        wait 1.5
        expect-active "{{List}}/Btn (Anotaciones)/Uninstall" false

        tap "scene:/Canvas/Header/More"
        wait 1
        type "scene:/Canvas/Submenu/Card/Entry/Code" "{{MasterCode}}"
        tap "scene:/Canvas/Submenu/Card/Entry/Enter"
        wait 0.5
        expect-active "{{Master}}" true
        tap "{{Master}}/Mostrar ocultos"
        wait 0.2
        expect-active "{{List}}/Btn (Arte Urbano)" true
        expect-active "{{List}}/Btn (Museo Antiguo)" false
        tap "scene:/Canvas/Submenu/Card/Close"
        wait 1
        type "scene:/Canvas/Toolbar/Finder" "  Año"
        wait 0.2
        expect-active "{{List}}/Btn (Anotaciones)" true
        expect-active "{{List}}/Btn (Arte Urbano)" false
        tap "scene:/Canvas/Toolbar/Finder/Clear"
        wait 0.2
        type "scene:/Canvas/Toolbar/Finder" "ar"
        wait 0.2
        expect-active "{{List}}/Btn (Arte Urbano)" true
        expect-active "{{List}}/Btn (Anotaciones)" false
        tap "scene:/Canvas/Toolbar/Finder/Clear"
        wait 0.2
        expect-active "{{List}}/Btn (Anotaciones)" true

        tap "scene:/Canvas/Header/More"
        wait 1
        tap "{{Master}}/DownloadAll"
        wait-log "Downlaod ResultDownloadSuccesful" 30
        wait-log "Downlaod ResultDownloadSuccesful" 30
        wait-log "Downlaod ResultDownloadSuccesful" 30
        wait-log "Downlaod ResultDownloadSuccesful" 30
        wait 1
        tap "{{Message}}/Buttons/Close"
        wait 1
        tap "scene:/Canvas/Submenu/Card/Close"
        wait 1

        tap "scene:/Canvas/Toolbar/ShowInstalled"
        wait 0.3
        expect-active "scene:/Canvas/Toolbar/ShowAll" true
        drag "scene:/Canvas/List" 0 -300 0.3
        wait 2
        screenshot scrolled.png
        tap "{{List}}/Btn (Ciudad Nocturna)"
        wait-log "[AppHTTP]-[Ejecución Registrada (Ciudad Nocturna)]" 20
        wait 9
        expect-active "scene:/Canvas/Bar/Back" true
        screenshot landscape.png
        tap "scene:/Canvas/Bar/Back"
        wait-log "OnlyInstalled(True)]" 30
        wait 1
        expect-active "scene:/Canvas/Toolbar/ShowAll" true
        expect-active "{{List}}/Btn (Arte Urbano)" true
        screenshot back.png
        quit
        """;

    /// <summary>
    /// The next start against a catalogue whose Anotaciones is at version 2, with too little disk space: the menu state
    /// is gone, the update is offered, the space dialog comes first, "Comprobar" after freeing leads to the update.
    /// </summary>
    public const string NextStart = $$"""
        wait-log "[ZelvoARMenu]-[Status Loaded : ScrollY(0) / ScannerActive(0) / OnlyInstalled(False)]" 30
        wait 1
        tap "scene:/Canvas/Card/Close"
        wait 1
        expect-active "scene:/Canvas/Toolbar/ShowInstalled" true
        expect-active "{{List}}/Btn (Arte Urbano)" false
        expect-active "{{List}}/Btn (Anotaciones)/Update" true
        expect-active "{{List}}/Btn (Bosque Mágico)/Update" false
        tap "{{List}}/Btn (Anotaciones)"
        wait 1
        expect-text "{{Message}}/Question" "¡Nueva versión!"
        expect-text "{{Message}}/Buttons/Btn0/Label" "Actualizar"
        tap "{{Message}}/Buttons/Btn0"
        wait 1
        expect-text "{{Message}}/Question" "¡Espacio Insuficiente!"
        expect-text "{{Message}}/Buttons/Btn2/Label" "Comprobar"
        free-disk-mb 100000
        tap "{{Message}}/Buttons/Btn2"
        wait 1
        expect-text "{{Message}}/Question" "Actualizar"
        tap "{{Message}}/Buttons/Btn2"
        wait-log "[AppHTTP]-[Descarga Registrada (Anotaciones)]" 20
        expect-text "{{Message}}/Question" "¡Descarga completada!"
        tap "{{Message}}/Buttons/Close"
        wait 1
        expect-active "{{List}}/Btn (Anotaciones)/Update" false
        quit
        """;

    /// <summary>A reduced download from a server that trickles it, cancelled: the red panel, no second server.</summary>
    public const string Cancel = $$"""
        wait-log "[ZelvoARMenu]-[Status Loaded" 30
        wait 1
        tap "scene:/Canvas/Card/Close"
        wait 1
        tap "{{List}}/Btn (Mi Cuento)"
        wait 1
        expect-text "{{Message}}/Buttons/Btn2/Label" "Descargar (Media)"
        tap "{{Message}}/Buttons/Btn2"
        wait 1.5
        expect-text "{{Message}}/Question" "Descargando"
        expect-text "{{Message}}/Buttons/Close/Label" "Cancelar"
        tap "{{Message}}/Buttons/Close"
        wait 0.5
        expect-text "{{Message}}/Question" "¡Error al descargar!"
        expect-text "{{Message}}/Progress" "Descarga cancelada por el usuario."
        expect-text "{{Message}}/Buttons/Close/Label" "Cerrar"
        wait 3
        expect-text "{{Message}}/Question" "¡Error al descargar!"
        tap "{{Message}}/Buttons/Close"
        wait 1
        quit
        """;

    /// <summary>A first start with no server reachable: no catalogue, the error panel.</summary>
    public const string Offline = """
        wait-log "[RunChecker]-[Primer Inicio de la aplicación]" 30
        wait-log "[AppHTTP]-[No se pudo descargar (" 30
        wait 6
        expect-active "scene:/Canvas/Error" true
        quit
        """;
}
