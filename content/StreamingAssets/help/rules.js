// Sends the page's title to the game once it has loaded.
window.addEventListener("load", function () {
  if (window.webViewBridge) window.webViewBridge.call("rules=" + document.title);
});
