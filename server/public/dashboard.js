"use strict";
// The dashboard reads the JSON API with the token kept in this tab only (sessionStorage). A token
// may also come in the address fragment (#token=...), which never reaches the server's logs.
(function () {
  // The tab counts as logged in while an entry exists under this key: start() looks only for its
  // presence, and it is the server's 401 that tells a wrong token.
  const KEY = "clobbix-dashboard-token";
  const $ = (id) => document.getElementById(id);
  // Chart instances by canvas id, kept so that chart() can destroy the old one before it draws on
  // the same canvas again.
  const charts = {};
  let choicesLoaded = false;
  // The level views come a page of levels at a time; the first levels of the pages seen so far.
  const LEVEL_PAGE = 100;
  // A stack whose last entry is the page on view. Next pushes, Previous pops and a filter change
  // cuts it back to the leading 0, which is never removed, so levelPage() always finds a value.
  // After a Next to level 101 it holds 0, 101.
  const levelPages = [0];
  const levelPage = () => "levels=" + LEVEL_PAGE + "&firstLevel=" + levelPages.at(-1);

  function takeFragmentToken() {
    // The token may stand first or after an &, and its value ends at the next &:
    // "#a=1&token=x%2By" stores "x+y".
    const m = /(?:^#|&)token=([^&]+)/.exec(location.hash);
    if (m) {
      sessionStorage.setItem(KEY, decodeURIComponent(m[1]));
      // Rewrites the address without a reload or a new history entry; the path and query stay, the
      // whole fragment goes.
      history.replaceState(null, "", location.pathname + location.search);
    }
  }

  async function request(path) {
    const res = await fetch(path, { headers: { Authorization: "Bearer " + sessionStorage.getItem(KEY) } });
    // The status on the error is what lets start() tell a refused token from other failures, which
    // carry only a message.
    if (res.status === 401) throw Object.assign(new Error("unauthorized"), { status: 401 });
    if (!res.ok) {
      // An error answer may have no JSON body; the null then makes the message fall back to the
      // status number, as in "/api/ads: 500".
      const body = await res.json().catch(() => null);
      throw new Error(path.split("?")[0] + ": " + (body && body.error ? body.error : res.status));
    }
    // The raw response is returned because downloadCsv() needs its blob, while api() reads it as
    // JSON.
    return res;
  }
  const api = async (path) => (await request(path)).json();

  // The filter as query parameters: from, to, version, platform.
  function filterQuery() {
    const q = new URLSearchParams();
    for (const [k, id] of [["from", "f-from"], ["to", "f-to"], ["version", "f-version"], ["platform", "f-platform"]]) {
      const v = $(id).value;
      // An empty field is left out altogether, so it does not restrict the answer by an empty
      // value.
      if (v) q.set(k, v);
    }
    return q;
  }
  function withFilter(path) {
    const q = filterQuery();
    const s = q.toString();
    // "/api/sessions?limit=20" already has a query and goes on with "&"; "/api/ads" starts one
    // with "?".
    return s ? path + (path.includes("?") ? "&" : "?") + s : path;
  }

  function cell(tr, text) {
    const td = document.createElement("td");
    td.textContent = text;
    tr.appendChild(td);
  }

  // Replaces the whole table body. Each row is an array of values in column order; columns only
  // sets the width of the "nothing yet" cell and is not checked against the rows.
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
  // Takes a fraction: 0.256 gives "25.6 %". Null or undefined gives a dash, while 0 still reads
  // "0.0 %".
  const pct = (v) => (v == null ? "–" : (v * 100).toFixed(1) + " %");
  // Without the check, 0 of 0 would print NaN.
  const share = (k, of) => (of > 0 ? pct(k / of) : "–");
  const countAndRate = (k, rate) => (k == null ? "–" : k + " (" + pct(rate) + ")");
  const time = (ms) => new Date(ms).toISOString().replace("T", " ").slice(0, 19);
  const duration = (ms) => {
    // Rounding comes before the split, so 59,600 ms becomes 60 s and reads "1 min 0 s", not "60
    // s". There is no hour step: 3,700 s reads "61 min 40 s".
    const s = Math.round(ms / 1000);
    return s < 60 ? s + " s" : Math.floor(s / 60) + " min " + (s % 60) + " s";
  };

  function chart(id, config) {
    if (charts[id]) charts[id].destroy();
    // The merge is shallow and the caller's options win: a key such as scales is taken over whole.
    config.options = Object.assign({ animation: false, responsive: true, maintainAspectRatio: false }, config.options || {});
    charts[id] = new Chart($(id), config);
  }

  async function loadChoices() {
    if (choicesLoaded) return;
    const { choices } = await api("/api/choices");
    const add = (select, values, label) => {
      // Drops nulls and repeats, then sorts by number; the default sort would put 10 before 9.
      for (const v of [...new Set(values)].filter((x) => x != null).sort((a, b) => a - b)) {
        const o = document.createElement("option");
        o.value = String(v);
        o.textContent = label(v);
        select.appendChild(o);
      }
    };
    add($("f-version"), choices.map((c) => c.version), (v) => "version " + v);
    add($("f-platform"), choices.map((c) => c.platform), (v) => "platform " + v);
    // Set only once both lists are filled, so a failed request is tried again at the next load.
    choicesLoaded = true;
  }

  async function load() {
    $("status").textContent = "loading…";
    // The mark comes off first and goes back on as the last step, so it stands only when the views
    // are drawn; the browser tests wait for it. A failed load leaves it off.
    document.body.removeAttribute("data-ready");
    await loadChoices();
    // The five requests run side by side and nothing is drawn until all have answered. If one
    // fails, the tables and charts keep their earlier content and start() reports the error.
    const [funnel, retention, ads, days, sessions] = await Promise.all([
      api(withFilter("/api/funnel?" + levelPage())), api(withFilter("/api/retention")), api(withFilter("/api/ads")),
      api(withFilter("/api/days")), api(withFilter("/api/sessions?limit=20")),
    ]);
    const levels = funnel.levels;
    $("funnel-page").textContent = levels.length ? "Levels " + levels[0].level + " to " + levels.at(-1).level : "";
    $("funnel-prev").hidden = levelPages.length < 2;
    $("funnel-next").hidden = funnel.next == null;
    // Kept on the button for its click handler, which pushes it as the first level of the next
    // page.
    $("funnel-next").dataset.next = funnel.next ?? "";
    const d = funnel.stoppedDays;
    $("stopped-days").textContent = d === 0 ? "they are not playing now" : "they have not been seen for " + d + (d === 1 ? " day" : " days");
    // The last column is measured against the players who reached that level: 10 stopped of 40
    // reached gives "25.0 %".
    fill("dropoff", levels.map((l) => [l.level, l.reached, pct(l.reachedShare), l.stopped, share(l.stopped, l.reached)]), 5);
    // Counts use the left axis and the share its own right axis, fixed at 0 to 100, so that large
    // counts do not flatten the line. A null share stays null, since null * 100 would be plotted
    // as 0.
    chart("dropoff-chart", {
      type: "bar",
      data: {
        labels: levels.map((l) => "Level " + l.level),
        datasets: [
          { label: "Reached", data: levels.map((l) => l.reached), backgroundColor: "#5b8def", yAxisID: "y" },
          { label: "Stopped here", data: levels.map((l) => l.stopped), backgroundColor: "#e8644f", yAxisID: "y" },
          { label: "Share of level 1 (%)", data: levels.map((l) => (l.reachedShare == null ? null : l.reachedShare * 100)), type: "line", borderColor: "#23304a", backgroundColor: "#23304a", yAxisID: "share" },
        ],
      },
      options: { scales: { y: { beginAtZero: true, ticks: { precision: 0 } }, share: { position: "right", min: 0, max: 100, grid: { drawOnChartArea: false } } } },
    });
    const cohorts = retention.cohorts;
    fill("retention", cohorts.map((c) => [c.day, c.players, countAndRate(c.d1, c.d1Rate), countAndRate(c.d7, c.d7Rate), countAndRate(c.d30, c.d30Rate)]), 5);
    // A null rate is passed on as null, because multiplying it would give 0 and look like a day on
    // which nobody came back.
    chart("retention-chart", {
      type: "bar",
      data: {
        labels: cohorts.map((c) => c.day),
        datasets: [
          { label: "D1 %", data: cohorts.map((c) => (c.d1Rate == null ? null : c.d1Rate * 100)), borderColor: "#5b8def", backgroundColor: "#5b8def" },
          { label: "D7 %", data: cohorts.map((c) => (c.d7Rate == null ? null : c.d7Rate * 100)), borderColor: "#f0b43c", backgroundColor: "#f0b43c" },
          { label: "D30 %", data: cohorts.map((c) => (c.d30Rate == null ? null : c.d30Rate * 100)), borderColor: "#e8644f", backgroundColor: "#e8644f" },
        ],
      },
      options: { scales: { y: { beginAtZero: true, max: 100 } } },
    });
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
    fill("ad-formats", ads.formats.map((f) => [f.format, f.eligible, f.shown, f.completed, pct(f.completionRate)]), 5);
    fill("ads", ads.placements.map((p) => [p.placement ?? "–", p.format, p.eligible, p.shown, p.completed]), 5);
    chart("days-chart", {
      type: "bar",
      data: {
        labels: days.days.map((d) => d.day),
        datasets: [
          { label: "Players", data: days.days.map((d) => d.players), backgroundColor: "#5b8def" },
          { label: "Sessions", data: days.days.map((d) => d.sessions), backgroundColor: "#f0b43c" },
          { label: "New players", data: days.days.map((d) => d.newPlayers), backgroundColor: "#3fb27f" },
        ],
      },
      options: { scales: { y: { beginAtZero: true, ticks: { precision: 0 } } } },
    });
    // A session without an end is measured up to when it was last seen. The last column shows the
    // mapped reason for an ended session, else the raw reason, else "yes"; one not ended reads
    // "open" or "no end seen".
    fill("sessions", sessions.sessions.map((s) => [time(s.startedAt), s.playerId ?? "–", duration((s.endedAt ?? s.lastSeenAt) - s.startedAt), s.connections, s.levelReports, fmt(s.topLevel), s.endedAt != null ? REASONS[s.endReason] ?? s.endReason ?? "yes" : s.open ? "open" : "no end seen"]), 7);
    const q = filterQuery();
    $("f-note").textContent = q.toString() ? "filtered: " + [...q].map(([k, v]) => k + " " + v).join(", ") : "all data";
    $("status").textContent = "updated " + time(Date.now()) + " UTC";
    document.body.setAttribute("data-ready", "1");
  }

  function show(loggedIn) {
    $("login").hidden = loggedIn;
    $("main").hidden = !loggedIn;
    $("controls").hidden = !loggedIn;
    // Clears the "loading…" that a refused load leaves behind.
    if (!loggedIn) $("status").textContent = "";
  }

  // Every login, filter, paging, refresh and logout action ends here. A token in the fragment
  // replaces the stored one before the check, and without any token no request is made.
  async function start() {
    takeFragmentToken();
    if (!sessionStorage.getItem(KEY)) {
      show(false);
      $("token").focus();
      return;
    }
    show(true);
    try {
      await load();
    } catch (e) {
      // Only a 401 discards the token and returns to the login; after other errors the token
      // stays, so Refresh can try again.
      if (e.status === 401) {
        sessionStorage.removeItem(KEY);
        $("login-error").textContent = "That token was not accepted.";
        show(false);
      } else $("status").textContent = "could not load: " + e.message;
    }
  }

  // A table as CSV: fetched with the token, then saved through a link of its own.
  async function downloadCsv(button) {
    const q = filterQuery();
    q.set("format", "csv");
    if (button.dataset.table) q.set("table", button.dataset.table);
    let route = button.dataset.route;
    // The funnel export covers the page of levels on view, not all levels.
    if (route === "/api/funnel") route += "?" + levelPage();
    try {
      // A plain link could not send the Authorization header, hence the fetch and the blob. The
      // query is never empty here, as format is always set.
      const res = await request(route + (route.includes("?") ? "&" : "?") + q.toString());
      const url = URL.createObjectURL(await res.blob());
      const a = document.createElement("a");
      a.href = url;
      a.download = "clobbix-" + button.dataset.name + ".csv";
      document.body.appendChild(a);
      a.click();
      a.remove();
      // The object URL is released a second later rather than at once, to give the download
      // started by the click time to read it.
      setTimeout(() => URL.revokeObjectURL(url), 1000);
    } catch (e) {
      $("status").textContent = "could not export: " + e.message;
    }
  }

  $("login").addEventListener("submit", (ev) => {
    // Stops the browser's own form submission, which would leave the page.
    ev.preventDefault();
    sessionStorage.setItem(KEY, $("token").value);
    $("token").value = "";
    $("login-error").textContent = "";
    start();
  });
  $("filters").addEventListener("submit", (ev) => {
    ev.preventDefault();
    levelPages.length = 1; // another filter starts again at the first levels
    start();
  });
  $("f-clear").addEventListener("click", () => {
    for (const id of ["f-from", "f-to", "f-version", "f-platform"]) $(id).value = "";
    levelPages.length = 1;
    // Setting field values from code fires no submit event, so the reload is started here.
    start();
  });
  for (const b of document.querySelectorAll("button.csv")) b.addEventListener("click", () => downloadCsv(b));
  $("refresh").addEventListener("click", () => start());
  $("funnel-next").addEventListener("click", () => {
    levelPages.push(Number($("funnel-next").dataset.next));
    start();
  });
  $("funnel-prev").addEventListener("click", () => {
    if (levelPages.length > 1) levelPages.pop();
    start();
  });
  $("logout").addEventListener("click", () => {
    // With the entry gone, start() finds no token and shows the login.
    sessionStorage.removeItem(KEY);
    choicesLoaded = false;
    start();
  });
  start();
})();
