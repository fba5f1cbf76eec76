/*
 * Builds the JavaScript that ChromiumPage registers for each new document. Every hook in it
 * follows one path: resolve the URL, test it against the message prefix, then post it through the
 * exposed binding, which ends in ChromiumPage.OnPost. URLs that fail the test go on to the
 * browser's own behaviour.
 */
namespace Wrenly.Engine.Chromium;

/// <summary>
/// Runs in every document before the page's own scripts. Navigations to the message scheme never leave the page:
/// links, location changes (through the Navigation API), window.open and iframes pointed at such a URL are
/// stopped and their URL handed to the host; window.close() asks the host instead of closing.
/// </summary>
internal static class PageScript
{
    /// <summary>
    /// Name of the window function that reaches the host. ChromiumPage exposes its handler under
    /// this same constant, so script and host cannot drift apart.
    /// </summary>
    public const string Binding = "__wrenlyPost";

    public static string For(string scheme) => """
        (() => {
          const prefix = '@SCHEME@:';
          const isMessage = u => typeof u === 'string' && u.slice(0, prefix.length).toLowerCase() === prefix;
          const post = u => {
            let w = window;
            for (let i = 0; i < 8 && w; i++) {
              try { if (typeof w.@BINDING@ === 'function') { w.@BINDING@(String(u)); return true; } } catch (e) { }
              if (w === w.parent) break;
              w = w.parent;
            }
            return false;
          };
          const abs = u => { try { return new URL(u, document.baseURI).href; } catch (e) { return String(u); } };
          document.addEventListener('click', e => {
            const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (a && isMessage(abs(a.getAttribute('href')))) { e.preventDefault(); post(abs(a.getAttribute('href'))); }
          }, true);
          if (window.navigation) {
            navigation.addEventListener('navigate', e => {
              if (isMessage(e.destination.url) && e.cancelable) { e.preventDefault(); post(e.destination.url); }
            });
          }
          const open = window.open;
          window.open = function (u, ...rest) { if (isMessage(abs(u))) { post(abs(u)); return null; } return open.call(window, u, ...rest); };
          window.close = () => { post(prefix + '//__close'); };
          const srcDesc = Object.getOwnPropertyDescriptor(HTMLIFrameElement.prototype, 'src');
          Object.defineProperty(HTMLIFrameElement.prototype, 'src', {
            configurable: true, enumerable: true,
            get() { return srcDesc.get.call(this); },
            set(v) { if (isMessage(abs(v))) { post(abs(v)); return; } srcDesc.set.call(this, v); },
          });
          const setAttr = Element.prototype.setAttribute;
          Element.prototype.setAttribute = function (n, v) {
            if (this instanceof HTMLIFrameElement && String(n).toLowerCase() === 'src' && isMessage(abs(v))) { post(abs(v)); return; }
            return setAttr.call(this, n, v);
          };
          const watch = root => new MutationObserver(list => {
            for (const m of list) for (const n of m.addedNodes) {
              const frames = n instanceof HTMLIFrameElement ? [n] : (n.querySelectorAll ? [...n.querySelectorAll('iframe')] : []);
              for (const f of frames) {
                const s = f.getAttribute('src');
                if (s && isMessage(abs(s))) { post(abs(s)); setAttr.call(f, 'src', 'about:blank'); }
              }
            }
          }).observe(root, { childList: true, subtree: true });
          watch(document);
        })();
        """.Replace("@SCHEME@", scheme.ToLowerInvariant()).Replace("@BINDING@", Binding);
}
