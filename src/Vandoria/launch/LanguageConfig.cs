/// <summary>The launch's and the update's own texts in the four languages, one chosen by the release channel.</summary>
public static class LanguageConfig
{
    /// <summary>Texts by number; absent until the first lookup, then fixed for the process.</summary>
    public static Dictionary<int, string>? Dictionary;

    /// <summary>
    /// L.Language calls this before each lookup, so the table is built on first use. The channel is
    /// read only then; a later change of AssetDataPath.ChannelStatus has no effect while Dictionary
    /// is set.
    /// </summary>
    public static void Init()
    {
        if (Dictionary != null) return;
        // Sized for the 22 entries each table adds: 1 to 20, then 100 and 101. The four tables
        // must keep the same numbers, because L.Language indexes the dictionary directly and a
        // missing number throws KeyNotFoundException, while adding a number twice throws
        // ArgumentException.
        var d = new Dictionary<int, string>(22);
        // A channel without a case of its own, such as 1 or 4, gets the Simplified Chinese texts.
        switch (AssetDataPath.ChannelStatus)
        {
            case 2: AddTraditionalChinese(d); break;
            case 3: AddKorean(d); break;
            case 5: AddVietnamese(d); break;
            default: AddSimplifiedChinese(d); break;
        }
        // Assigned only after filling, so a table that failed halfway is not kept and the next
        // call starts again.
        Dictionary = d;
    }

    private static void AddSimplifiedChinese(Dictionary<int, string> d)
    {
        d.Add(1, "连接服务器配置...");
        // LaunchMono shows this text when the configuration address is empty and when the request
        // or the reading of its reply fails.
        d.Add(2, "服务器配置连接失败,请检查您的网络情况！");
        d.Add(3, "检测版本中...");
        d.Add(4, "初始化游戏世界...");
        d.Add(5, "您有客户端版本需要更新，请前往下载！");
        d.Add(6, "获取服务器版本文件失败,请检查您的网络情况！");
        // LaunchMono puts this above the detailed reason when the packaged AppConfig cannot be
        // used.
        d.Add(7, "本地资源文件损坏！");
        d.Add(8, "您的设备磁盘空间不足,请清理后继续游戏！");
        d.Add(9, "资源更新失败,是否继续尝试下载！");
        d.Add(10, "本地版本：");
        d.Add(11, "最新版本：");
        // L.Language replaces $1 with its first argument: Language(12, "35 MB") shows 35 MB inside
        // the colour tag. A translation has to keep both the placeholder and the tag pair.
        d.Add(12, "您有<color=#00781f>$1</color>资源包需要更新，是否确定下载？");
        d.Add(13, "资源更新");
        d.Add(14, "资源更新失败,是否继续尝试下载！");
        d.Add(15, "更新提示");
        d.Add(16, "确定");
        d.Add(17, "更新");
        d.Add(18, "取消");
        // The unit is part of the text, so the argument is the bare number: "250" gives 250 KB/s.
        d.Add(19, "下载速度：$1 KB/s");
        d.Add(20, "下载失败，$1秒后重试…");
        d.Add(100, "是否允许应用使用录音权限?");
        d.Add(101, "是否允许应用使用存储权限?");
    }

    private static void AddTraditionalChinese(Dictionary<int, string> d)
    {
        d.Add(1, "連接伺服器配置...");
        d.Add(2, "伺服器配置連接失敗,請檢查您的網路情況！");
        d.Add(3, "檢測版本中...");
        d.Add(4, "正在構建Vandoria...");
        d.Add(5, "您有客戶端版本需要更新，請前往下載！");
        d.Add(6, "獲取伺服器版本檔失敗,請檢查您的網路情況！");
        d.Add(7, "本地資源檔損壞！");
        d.Add(8, "您的設備磁片空間不足,請清理後繼續遊戲！");
        d.Add(9, "資源更新失敗,是否繼續嘗試下載！");
        d.Add(10, "本地版本：");
        d.Add(11, "最新版本：");
        d.Add(12, "您有<color=#00781f>$1</color>資源包需要更新，是否確定下載？");
        d.Add(13, "資源更新");
        d.Add(14, "資源更新失敗,是否繼續嘗試下載！");
        d.Add(15, "更新提示");
        d.Add(16, "確定");
        d.Add(17, "更新");
        d.Add(18, "取消");
        d.Add(19, "下载速度：$1 KB/s");
        d.Add(20, "下載失敗，$1秒後重試…");
        d.Add(100, "是否允許應用使用錄音權限?");
        d.Add(101, "是否允許應用使用存儲權限?");
    }

    /// <summary>
    /// Word order differs between the languages, so $1 may stand anywhere in a text; in number 12
    /// it opens the Korean sentence.
    /// </summary>
    private static void AddKorean(Dictionary<int, string> d)
    {
        d.Add(1, "서버 연결...");
        d.Add(2, "서버 연결에 실패하였습니다. 네트워크 상태를 확인하십시오!");
        d.Add(3, "버전 확인 중...");
        d.Add(4, "로딩 중...");
        d.Add(5, "클라이언트 버전이 있습니다. 다운로드 부탁드립니다!");
        d.Add(6, "서버 버전 파일을 가져오는 데 실패했습니다. 네트워크 상황을 확인하십시오!");
        d.Add(7, "로컬 자원 파일 훼손!");
        d.Add(8, "장치 디스크 공간이 부족합니다. 청소 후 계속 게임!");
        d.Add(9, "리소스 업데이트 실패, 계속 다운로드 시도할 수 있습니까?");
        d.Add(10, "로컬 버전:");
        d.Add(11, "최신 버전:");
        d.Add(12, "<color=#00781f>$1</color>용량의 리소스가 다운로드 필요합니다.업데이트 진행하시겠습니까?");
        d.Add(13, "리소스 업데이트");
        d.Add(14, "리소스 업데이트 실패, 계속 다운로드 시도할 수 있습니까?");
        d.Add(15, "업데이트알림");
        d.Add(16, "확인");
        d.Add(17, "업데이트");
        d.Add(18, "취소");
        d.Add(19, "下载速度：$1 KB/s");
        d.Add(20, "다운로드 실패, $1초 후 다시 시도합니다…");
        d.Add(100, "녹음 권한?");
        d.Add(101, "기억 권한?");
    }

    private static void AddVietnamese(Dictionary<int, string> d)
    {
        // Channel 5 selects this table, and LaunchMono skips its tip with text 1 on that channel.
        d.Add(1, "Kết nối thiết lập máy chủ...");
        d.Add(2, "Kết nối thiết lập máy chủ thất bại, hãy kiểm tra lại đường truyền!");
        d.Add(3, "Đang kiểm tra phiên bản...");
        d.Add(4, "Đang khởi tạo Vandoria...");
        d.Add(5, "Có phiên bản cần cập nhập, hãy tải xuống!");
        d.Add(6, "Nhận tập tin phiên bản máy chủ thất bại, hãy kiểm tra lại đường truyền!");
        d.Add(7, "Văn bản tài nguyên bản địa bị hỏng!");
        d.Add(8, "Thiết bị không đủ ổ cứng, hãy xử lý rồi tiếp tục chơi game!");
        d.Add(9, "Cập nhật tài nguyên thất bại, muốn thử lại?");
        d.Add(10, "Bản nội địa: ");
        d.Add(11, "Bản mới nhất: ");
        d.Add(12, "Có <color=#00781f>$1</color> gói tài nguyên cần cập nhật, đồng ý tải?");
        d.Add(13, "Cập nhật tài nguyên");
        d.Add(14, "Cập nhật tài nguyên thất bại, muốn thử lại?！");
        d.Add(15, "Nhắc nhở cập nhật");
        d.Add(16, "Đồng ý");
        d.Add(17, "Cập nhật");
        d.Add(18, "Hủy");
        d.Add(19, "Tốc độ tải: $1 KB/s");
        d.Add(20, "Tải xuống thất bại, thử lại sau $1 giây…");
        d.Add(100, "Cho phép ứng dụng có quyền ghi âm?");
        d.Add(101, "Cho phép ứng dụng có quyền lưu trữ?");
    }
}
