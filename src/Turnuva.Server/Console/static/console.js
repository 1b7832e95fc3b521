// The overview's live parts: the countdown ticks every second by the service's clock, and the
// figures follow the service's event stream. Text only ever goes in through textContent.
(function () {
  "use strict";
  var countdown = document.getElementById("countdown");
  var state = document.getElementById("live-state");
  var root = document.getElementById("overview");
  if (!countdown || !root) return;
  var end = countdown.dataset.end ? Number(countdown.dataset.end) : null;
  var skew = Number(countdown.dataset.now) - Date.now();

  function two(n) { return (n < 10 ? "0" : "") + n; }
  function tick() {
    if (end === null) { countdown.textContent = "Tarih yok"; return; }
    var left = end - (Date.now() + skew);
    if (left < 0) { countdown.textContent = "Turnuva bitti"; return; }
    var s = Math.floor(left / 1000);
    countdown.textContent = Math.floor(s / 86400) + " gün " + two(Math.floor(s / 3600) % 24) + ":" + two(Math.floor(s / 60) % 60) + ":" + two(s % 60);
  }
  tick();
  setInterval(tick, 1000);

  function show(data) {
    end = data.end === null || data.end === undefined ? null : Number(data.end);
    skew = Number(data.now) - Date.now();
    countdown.dataset.end = end === null ? "" : String(end);
    root.querySelectorAll("[data-live]").forEach(function (el) {
      var v = data[el.dataset.live];
      if (v !== undefined && v !== null) el.textContent = String(v);
    });
    var list = document.getElementById("top");
    if (list && Array.isArray(data.top)) {
      list.replaceChildren();
      data.top.forEach(function (row) {
        var li = document.createElement("li");
        var name = document.createElement("span"); name.className = "name"; name.textContent = row.name;
        var score = document.createElement("span"); score.className = "score"; score.textContent = row.score;
        li.append(name, " ", score);
        list.append(li);
      });
      if (data.top.length === 0) {
        var empty = document.createElement("li"); empty.className = "empty"; empty.textContent = "Henüz skor yok";
        list.append(empty);
      }
    }
    tick();
  }

  if (!window.EventSource) { if (state) state.textContent = "Tarayıcı canlı akışı desteklemiyor; sayfayı yenileyin."; return; }
  var source = new EventSource(root.dataset.events);
  source.addEventListener("overview", function (e) {
    show(JSON.parse(e.data));
    if (state) state.textContent = "Canlı: " + new Date().toLocaleTimeString("tr-TR");
  });
  source.onerror = function () { if (state) state.textContent = "Canlı bağlantı koptu; yeniden deneniyor…"; };
})();
