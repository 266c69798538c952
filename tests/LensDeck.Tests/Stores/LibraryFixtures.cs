/*
 * Supplies sample library data in two matching shapes: video records in memory and the JSON text
 * expected for them. JapaneseVideo and PlainVideo build the records, and JapaneseAndPlainText
 * spells out the text of a list that holds those two in that order. A member changed in a builder
 * must be changed in the text as well, since nothing derives one from the other. The constants
 * cover an empty list, a record with unset members, and input whose layout differs from the
 * writer's.
 */
namespace LensDeck.Tests.Stores;

/// <summary>Small library files and the exact text the store writes.</summary>
public static class LibraryFixtures
{
    /// <summary>
    /// The object is broken over lines with four-space indents while an empty list stays on one
    /// line as []. Lines end in \n and no newline follows the last brace.
    /// </summary>
    public const string EmptyLibrary = "{\n    \"videos\": []\n}";

    /// <summary>
    /// IdB is this text read backwards, so the two ids differ at every position and a mix-up shows
    /// at once.
    /// </summary>
    public const string IdA = "0123456789abcdef0123456789abcdef";
    public const string IdB = "fedcba9876543210fedcba9876543210";

    /// <summary>
    /// Each call builds a new record with new lists, so a test may change it in place without
    /// touching another test's data. The title holds kana, kanji and an emoji that takes two UTF-16
    /// units, all of which the expected text shows unescaped. The floats check number formatting:
    /// 3f must come out as 3, and 59.9f as 59.9 rather than the widened 59.900001525878906.
    /// </summary>
    public static VideoData JapaneseVideo(string dataDir) => new()
    {
        videoId = IdA,
        path = dataDir + "/ImportedVideos/" + IdA + ".mp4",
        title = "夏の思い出「花火」😀",
        originalTitle = "夏の思い出",
        isFavorite = true,
        selectedThumbnailIndex = 1,
        thumbnailPaths = new() { dataDir + "/thumbnails/" + IdA + "/thumbnail_5.png", dataDir + "/thumbnails/" + IdA + "/thumbnail_10.png" },
        playTime = "00:01:05",
        videoResolution = "1920 x 1080",
        countdownEvents = new()
        {
            new CountdownEvent { targetTime = 12.5f, countFrom = 3f, withEffect = true },
            new CountdownEvent { targetTime = 59.9f, countFrom = 10f, withEffect = false },
        },
    };

    /// <summary>
    /// The quotes in the path and titles must come out as \" in the file, and both empty lists as
    /// [] on one line.
    /// </summary>
    public static VideoData PlainVideo(string dataDir) => new()
    {
        videoId = IdB,
        path = "/home/user/Movies/clip \"1\".mp4",
        title = "clip \"1\"",
        originalTitle = "clip \"1\"",
        isFavorite = false,
        selectedThumbnailIndex = 0,
        thumbnailPaths = new(),
        playTime = "01:02:03",
        videoResolution = "640 x 480",
        countdownEvents = new(),
    };

    /// <summary>
    /// The directory is pasted in without JSON escaping, so it must hold no quote or backslash.
    /// Pass the same value as to JapaneseVideo, or the paths will not match.
    /// </summary>
    public static string JapaneseAndPlainText(string dataDir) =>
        "{\n" +
        "    \"videos\": [\n" +
        "        {\n" +
        "            \"videoId\": \"" + IdA + "\",\n" +
        "            \"path\": \"" + dataDir + "/ImportedVideos/" + IdA + ".mp4\",\n" +
        "            \"title\": \"夏の思い出「花火」😀\",\n" +
        "            \"originalTitle\": \"夏の思い出\",\n" +
        "            \"isFavorite\": true,\n" +
        "            \"selectedThumbnailIndex\": 1,\n" +
        "            \"thumbnailPaths\": [\n" +
        "                \"" + dataDir + "/thumbnails/" + IdA + "/thumbnail_5.png\",\n" +
        "                \"" + dataDir + "/thumbnails/" + IdA + "/thumbnail_10.png\"\n" +
        "            ],\n" +
        "            \"playTime\": \"00:01:05\",\n" +
        "            \"videoResolution\": \"1920 x 1080\",\n" +
        "            \"countdownEvents\": [\n" +
        "                {\n" +
        "                    \"targetTime\": 12.5,\n" +
        "                    \"countFrom\": 3,\n" +
        "                    \"withEffect\": true\n" +
        "                },\n" +
        "                {\n" +
        "                    \"targetTime\": 59.9,\n" +
        "                    \"countFrom\": 10,\n" +
        "                    \"withEffect\": false\n" +
        "                }\n" +
        "            ]\n" +
        "        },\n" +
        "        {\n" +
        "            \"videoId\": \"" + IdB + "\",\n" +
        "            \"path\": \"/home/user/Movies/clip \\\"1\\\".mp4\",\n" +
        "            \"title\": \"clip \\\"1\\\"\",\n" +
        "            \"originalTitle\": \"clip \\\"1\\\"\",\n" +
        "            \"isFavorite\": false,\n" +
        "            \"selectedThumbnailIndex\": 0,\n" +
        "            \"thumbnailPaths\": [],\n" +
        "            \"playTime\": \"01:02:03\",\n" +
        "            \"videoResolution\": \"640 x 480\",\n" +
        "            \"countdownEvents\": []\n" +
        "        }\n" +
        "    ]\n" +
        "}";

    /// <summary>One video object with every member unset in memory: texts "" and lists [].</summary>
    public const string UnsetVideoText =
        "{\n" +
        "    \"videos\": [\n" +
        "        {\n" +
        "            \"videoId\": \"\",\n" +
        "            \"path\": \"\",\n" +
        "            \"title\": \"\",\n" +
        "            \"originalTitle\": \"\",\n" +
        "            \"isFavorite\": false,\n" +
        "            \"selectedThumbnailIndex\": 0,\n" +
        "            \"thumbnailPaths\": [],\n" +
        "            \"playTime\": \"\",\n" +
        "            \"videoResolution\": \"\",\n" +
        "            \"countdownEvents\": []\n" +
        "        }\n" +
        "    ]\n" +
        "}";

    /// <summary>Three videos in a tolerant form: members in another order, unknown members, one lacking
    /// countdownEvents and title, compact whitespace.</summary>
    public const string ThreeVideosTolerant =
        "{\"comment\":\"written by hand\",\"videos\":[" +
        "{\"title\":\"一\",\"videoId\":\"id1\",\"isFavorite\":true,\"extra\":{\"nested\":[1,2,{}]},\"countdownEvents\":[{\"withEffect\":true,\"countFrom\":5,\"targetTime\":30.25,\"unknown\":0}],\"path\":\"/v/one.mp4\"}," +
        "{\"videoId\":\"id2\",\"path\":\"/v/two.mp4\",\"isFavorite\":false,\"playTime\":\"00:00:10\"}," +
        "{\"videoId\":\"id3\",\"path\":\"/v/three.mp4\",\"title\":\"三\",\"isFavorite\":true,\"selectedThumbnailIndex\":4}" +
        "],\"version\":2}";
}
