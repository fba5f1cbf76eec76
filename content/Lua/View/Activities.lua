-- The screens the home screen leads to, in the order a child meets them. Each entry names the panel that
-- UIManager.Open opens ("Reading" opens ReadingPanel from the bundle "reading"), the card's title in Chinese and
-- English, and a short line that tells a parent what the screen is for.
Activities = {
    { panel = "Pictures", title = "看图片 Pictures", hint = "图片和声音 Pictures and sounds" },
    { panel = "Records", title = "我的记录 My records", hint = "今天学了什么 What we did today" },
    { panel = "Login", title = "登录 Log in", hint = "家长登录 For parents" },
    { panel = "Reading", title = "读故事 Story time", hint = "听故事，跟着读 Hear a story, read along" },
}
