namespace Manager.ResourceCheck;

/// <summary>The result codes of the repair scene's checks and single-file downloads (the "errCode" of their JSON results).</summary>
public enum ResourceErrorCode
{
    Success = 0,
    CodeDownloadFileBytesNull = 1001,
    CodeFileBytesNotStartWithBundleMagic = 1002,
    CodeLoadABErrorFromMemory = 1003,
    CodeLoadABTextError = 1004,
    CodeWriteFileError = 1005,
    CodeReadFileError = 1006,
    CodeFileNoExistError = 1007,
    CodeParsePackageFileListError = 1008,
    CodeExceptionError = 1009,
    /// <summary>A content list ("packagelist", "crc_json") whose signature is missing or does not match the project's key.</summary>
    CodeSignatureError = 1010,
}
