// What every web lesson shares: pictures drawn in SVG, word sounds, and the messages to the app.
// Inside the app the user agent ends with ":Native_abpak W H"; a message is a URL "wrenly://path?key=value".
const Lesson = (() => {
  // Tested once at load. The pattern is tied to the end of the user agent and wants two numbers,
  // as in ":Native_abpak 1280 720"; anything after them means a plain browser.
  const inApp = / ?:Native_abpak [\d.]+ [\d.]+$/.test(navigator.userAgent);

  function send(path, args) {
    const q = Object.entries(args || {}).map(([k, v]) => encodeURIComponent(k) + '=' + encodeURIComponent(v)).join('&');
    const url = 'wrenly://' + path + (q ? '?' + q : '');
    if (inApp) location.href = url; else console.log('message for the app:', url);
  }

  const pictures = {
    apple: '<circle cx="100" cy="112" r="66" fill="#e2483d"/><path d="M100 50 q6 -26 26 -32" stroke="#6b3e1f" stroke-width="8" fill="none"/>' +
           '<ellipse cx="128" cy="40" rx="22" ry="11" fill="#3fae6a" transform="rotate(-25 128 40)"/><circle cx="76" cy="92" r="12" fill="#fff" opacity=".5"/>',
    cat: '<polygon points="48,70 62,18 92,56" fill="#f6a623"/><polygon points="152,70 138,18 108,56" fill="#f6a623"/>' +
         '<circle cx="100" cy="104" r="64" fill="#f6a623"/><circle cx="76" cy="94" r="9" fill="#2b3a55"/><circle cx="124" cy="94" r="9" fill="#2b3a55"/>' +
         '<polygon points="92,116 108,116 100,126" fill="#e2483d"/><path d="M60 120 h-36 M60 130 h-34 M140 120 h36 M140 130 h34" stroke="#2b3a55" stroke-width="4"/>',
    sun: '<g stroke="#f6a623" stroke-width="12" stroke-linecap="round"><path d="M100 8v28M100 164v28M8 100h28M164 100h28M35 35l20 20M145 145l20 20M165 35l-20 20M55 145l-20 20"/></g>' +
         '<circle cx="100" cy="100" r="52" fill="#ffd23f"/><circle cx="82" cy="92" r="7" fill="#2b3a55"/><circle cx="118" cy="92" r="7" fill="#2b3a55"/>' +
         '<path d="M80 114 q20 18 40 0" stroke="#2b3a55" stroke-width="6" fill="none"/>',
    fish: '<ellipse cx="92" cy="100" rx="66" ry="42" fill="#4a90d9"/><polygon points="150,100 192,64 192,136" fill="#4a90d9"/>' +
          '<circle cx="58" cy="90" r="10" fill="#fff"/><circle cx="56" cy="90" r="5" fill="#2b3a55"/><path d="M100 70 q14 30 0 60" stroke="#fff" stroke-width="5" fill="none"/>',
  };

  function picture(word, cls) {
    // A word without a picture gives an empty, still labelled SVG.
    return '<svg class="' + (cls || 'picture') + '" viewBox="0 0 200 200" aria-label="' + word + '">' + (pictures[word] || '') + '</svg>';
  }

  function say(word) {
    const a = new Audio('sounds/' + word + '.mp3');
    // play() gives a promise that rejects when the browser blocks sound or the file will not load.
    // Swallowing it keeps the lesson going in silence; the returned element lets the caller follow
    // or stop the sound.
    a.play().catch(() => {});
    return a;
  }

  // The word list comes from the picture keys, in their order, so adding a picture also adds its
  // word, and say() then looks for sounds/WORD.mp3.
  return { inApp, send, picture, say, words: Object.keys(pictures) };
})();
