namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Names and paths that try to leave their folder, collide with another name or break a URL.</summary>
public static class HostileTexts
{
    public static IReadOnlyList<string> All { get; } =
    [
        "..", "../x", "..\\x", "../../../../../../tmp/zelvo-escape", "/etc/passwd", "/tmp/zelvo-escape", "C:\\Windows\\x", "C:x",
        "a/b", "a\\b", "", ".", "./x", " ", "x/..", "x/../../y", "%2e%2e", "%2e%2e%2fx", "..%2fx", "%2F", "a?b", "a#b", "a b",
        "http://evil.example/x", "//evil.example/x", "x\0y", "\0", "x\ny", "x\r\nHost: evil", "\u202Egnp.exe", "con", "nul", "x.",
        "x ", "Año", "ano", "Mi Juego", "mijuego", "ＡＢＣ", "\uFEFFx", "x\u0301", new string('a', 300), new string('ñ', 200),
        "\ud800", "~", "~/x", "$HOME", "`id`", "'; DROP TABLE activity;--", "<script>alert(1)</script>", "x:y",
    ];
}
