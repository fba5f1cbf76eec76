-- The screens the home screen leads to, in the order a child meets them. Each entry names the panel that
-- UIManager.Open opens ("Reading" opens ReadingPanel from the bundle "reading"), the card's title in Chinese and
-- English, and a short line that tells a parent what the screen is for.
Activities = {
    { panel = "Lesson", title = "今日课程 Today's lesson", hint = "学一课，得星星 Learn and win stars" },
    { panel = "Reading", title = "读故事 Story time", hint = "听故事，跟着读 Hear a story, read along" },
    { panel = "Speaking", title = "说一说 Say it", hint = "录下孩子说的单词 Record your child saying a word" },
    { panel = "Book", title = "图画书 Picture book", hint = "一页一页看图学词 Turn the pages, learn the words" },
    { panel = "Video", title = "唱儿歌 Sing along", hint = "看视频学儿歌 Watch and sing a song" },
    { panel = "Cards", title = "课程卡片 Lesson cards", hint = "滑一滑，点一点 Slide the cards and tap one" },
    { panel = "UIWebView", title = "网页小课 Web lessons", hint = "网页上的听说和小测验 Listening, speaking and a quiz on web pages" },
    { panel = "WordMatch", title = "连一连 Word match", hint = "把单词拖到图片上 Drag words onto their pictures" },
    { panel = "Pictures", title = "看图片 Pictures", hint = "图片和声音 Pictures and sounds" },
    { panel = "Progress", title = "学习进度 Progress", hint = "家长看孩子的进步 For parents: how it is going" },
    { panel = "Records", title = "我的记录 My records", hint = "今天学了什么 What we did today" },
    { panel = "Login", title = "登录 Log in", hint = "家长登录 For parents" },
    { panel = "Parent", title = "家长 Parents", hint = "声音、登录、记录和关于 Sound, login, records and about" },
}
