"use strict";
// The dashboard reads the JSON API with the token kept in this tab only (sessionStorage). A token
// may also come in the address fragment (#token=...), which never reaches the server's logs.
(function () {
  const KEY = "clobbix-dashboard-token";
  const $ = (id) => document.getElementById(id);
  const charts = {};
  // The funnel comes a page of levels at a time; the first levels of the pages seen so far.
  const FUNNEL_PAGE = 100;
  const funnelPages = [0];

  function takeFragmentToken() {
    const m = /(?:^#|&)token=([^&]+)/.exec(location.hash);
    if (m) {
      sessionStorage.setItem(KEY, decodeURIComponent(m[1]));
      history.replaceState(null, "", location.pathname);
    }
  }

  async function api(path) {
    const res = await fetch(path, { headers: { Authorization: "Bearer " + sessionStorage.getItem(KEY) } });
    if (res.status === 401) throw Object.assign(new Error("unauthorized"), { status: 401 });
    if (!res.ok) throw new Error(path + ": " + res.status);
    return res.json();
  }

  function cell(tr, text) {
    const td = document.createElement("td");
    td.textContent = text;
    tr.appendChild(td);
  }

  function fill(tableId, rows, columns) {
    const body = $(tableId).querySelector("tbody");
    body.replaceChildren();
    if (rows.length === 0) {
      const tr = document.createElement("tr");
      const td = document.createElement("td");
      td.colSpan = columns;
      td.className = "empty";
      td.textContent = "nothing yet";
      tr.appendChild(td);
      body.appendChild(tr);
    }
    for (const r of rows) {
      const tr = document.createElement("tr");
      for (const v of r) cell(tr, v);
      body.appendChild(tr);
    }
  }

  const REASONS = {
    "client namespace disconnect": "closed by the game",
    "transport close": "dropped",
    "transport error": "dropped",
    "ping timeout": "timed out",
    "server namespace disconnect": "dropped by the server",
    "server shutting down": "server stopped",
  };
  const fmt = (v) => (v == null ? "–" : String(v));
  const pct = (v) => (v == null ? "–" : (v * 100).toFixed(1) + " %");
  const time = (ms) => new Date(ms).toISOString().replace("T", " ").slice(0, 19);
  const duration = (ms) => {
    const s = Math.round(ms / 1000);
    return s < 60 ? s + " s" : Math.floor(s / 60) + " min " + (s % 60) + " s";
  };

  function chart(id, config) {
    if (charts[id]) charts[id].destroy();
    config.options = Object.assign({ animation: false, responsive: true, maintainAspectRatio: false }, config.options || {});
    charts[id] = new Chart($(id), config);
  }

  async function load() {
    $("status").textContent = "loading…";
    document.body.removeAttribute("data-ready");
    const [funnel, ads, days, sessions] = await Promise.all([api("/api/funnel?levels=" + FUNNEL_PAGE + "&firstLevel=" + funnelPages.at(-1)), api("/api/ads"), api("/api/days"), api("/api/sessions?limit=20")]);
    const levels = funnel.levels;
    $("funnel-page").textContent = levels.length ? "Levels " + levels[0].level + " to " + levels.at(-1).level : "";
    $("funnel-prev").hidden = funnelPages.length < 2;
    $("funnel-next").hidden = funnel.next == null;
    $("funnel-next").dataset.next = funnel.next ?? "";
    fill("funnel", levels.map((l) => [l.level, l.players, l.started, l.completed, l.failed, pct(l.completionRate), fmt(l.medianTimePlay), fmt(l.medianFailsBeforeWin)]), 8);
    chart("funnel-chart", {
      type: "bar",
      data: {
        labels: levels.map((l) => "Level " + l.level),
        datasets: [
          { label: "Started", data: levels.map((l) => l.started), backgroundColor: "#5b8def" },
          { label: "Completed", data: levels.map((l) => l.completed), backgroundColor: "#3fb27f" },
          { label: "Failed", data: levels.map((l) => l.failed), backgroundColor: "#e8644f" },
          { label: "Players", data: levels.map((l) => l.players), type: "line", borderColor: "#23304a", backgroundColor: "#23304a" },
        ],
      },
      options: { scales: { y: { beginAtZero: true, ticks: { precision: 0 } } } },
    });
    fill("ads", ads.placements.map((p) => [p.placement ?? "–", p.format, p.eligible, p.shown, p.completed]), 5);
    chart("days-chart", {
      type: "bar",
      data: {
        labels: days.days.map((d) => d.day),
        datasets: [
          { label: "Players", data: days.days.map((d) => d.players), backgroundColor: "#5b8def" },
          { label: "Sessions", data: days.days.map((d) => d.sessions), backgroundColor: "#f0b43c" },
        ],
      },
      options: { scales: { y: { beginAtZero: true, ticks: { precision: 0 } } } },
    });
    fill("sessions", sessions.sessions.map((s) => [time(s.startedAt), s.playerId ?? "–", duration((s.endedAt ?? s.lastSeenAt) - s.startedAt), s.connections, s.levelReports, fmt(s.topLevel), s.endedAt != null ? REASONS[s.endReason] ?? s.endReason ?? "yes" : s.open ? "open" : "no end seen"]), 7);
    $("status").textContent = "updated " + time(Date.now()) + " UTC";
    document.body.setAttribute("data-ready", "1");
  }

  async function start() {
    takeFragmentToken();
    if (!sessionStorage.getItem(KEY)) {
      $("login").hidden = false;
      $("main").hidden = true;
      $("status").textContent = "";
      return;
    }
    $("login").hidden = true;
    $("main").hidden = false;
    try {
      await load();
    } catch (e) {
      if (e.status === 401) {
        sessionStorage.removeItem(KEY);
        $("login-error").textContent = "That token was not accepted.";
        $("login").hidden = false;
        $("main").hidden = true;
      } else $("status").textContent = "could not load: " + e.message;
    }
  }

  $("login").addEventListener("submit", (ev) => {
    ev.preventDefault();
    sessionStorage.setItem(KEY, $("token").value);
    $("token").value = "";
    start();
  });
  $("refresh").addEventListener("click", () => start());
  $("funnel-next").addEventListener("click", () => {
    funnelPages.push(Number($("funnel-next").dataset.next));
    start();
  });
  $("funnel-prev").addEventListener("click", () => {
    if (funnelPages.length > 1) funnelPages.pop();
    start();
  });
  $("logout").addEventListener("click", () => {
    sessionStorage.removeItem(KEY);
    start();
  });
  start();
})();
