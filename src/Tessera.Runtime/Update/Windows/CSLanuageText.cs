namespace Tessera.Runtime.Update.Windows;

/// <summary>The player-facing texts of the update windows (the name keeps the program's spelling).</summary>
public static class CSLanuageText
{
    public const string updateTitle = "データダウンロード";

    /// <summary>Three lines separated by a carriage return; {0} is the formatted size.</summary>
    public const string updateWord = "アップデートデータをダウンロードします。\rサイズ：{0}\r通信状態のいい場所でダウンロードしてください。Wi-Fiに接続してダウンロードすることをお勧めします。よろしいですか？";

    public const string updateLeftBtn = "ゲーム終了";

    public const string updateRightBtn = "OK";

    public const string downloadCheckText = "リソースの更新を検出しています";

    /// <summary>{0}: the bytes shown as done; {1}: the total.</summary>
    public const string downloadSizeText = "今回の更新内容のサイズは {0}/{1}";

    public const string downloadSpeedText = "スピード {0}";

    public const string downloadProgressText = "進度 {0}";

    public const string appDownloadWord = "アプリのバージョンアップが必要です。ストアから最新バージョンへ更新してください。";

    public const string appDownloadGo = "ストアへ";

    /// <summary>Shown when the update refused what it downloaded (signature, release, size or MD5).</summary>
    public const string verifyFailText = "更新データを確認できませんでした";

    /// <summary>Shown when the update root's disk has too little room or a write failed.</summary>
    public const string diskFullText = "空き容量が不足しています";
}
